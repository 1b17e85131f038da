using System.Text;
using Kestrel.Definition;
using Kestrel.Engine;
using Kestrel.Framework;
using Kestrel.Framework.Procedure;
using Kestrel.Framework.Resource;
using Kestrel.Framework.WebRequest;
using Kestrel.Utils;
using ProcedureOwner = Kestrel.Framework.Fsm.IFsm<Kestrel.Framework.Procedure.IProcedureManager>;

namespace Kestrel.Procedure;

/// <summary>
/// Asks the version server what the current resources are. A forced update stops the launch at its popup; otherwise
/// the route goes on to the version list (when it changed) or straight to the resource check. A request that fails
/// or an answer that cannot be read says why new cases could not be fetched and lets the player play what the game
/// already has (the packaged resources and the last update that completed); Retry is offered when asking again can help.
/// </summary>
public sealed class ProcedureCheckVersion : ProcedureBase
{
    public const string FailedKey = "UI/Update/CheckVersionFailed";
    public const string RetryKey = "UI/Update/Retry";
    public const string UnreadableKey = "UI/Update/VersionUnreadable";
    public const string NoAddressKey = "UI/Update/NoAddress";
    public const string ServerErrorKey = "UI/Update/ServerError";
    public const string PlayOfflineKey = "UI/Update/PlayOffline";

    private readonly EventHandler<GameEventArgs> m_OnWebRequestSuccess;
    private readonly EventHandler<GameEventArgs> m_OnWebRequestFailure;
    private bool m_CheckVersionComplete;
    private bool m_NeedUpdateVersion;
    private bool m_PlayOffline;
    private VersionInfo? m_VersionInfo;
    private ResourcePrompt? m_Prompt;
    private GameObject? m_ForceUpdatePopup;

    public ProcedureCheckVersion()
    {
        m_OnWebRequestSuccess = OnWebRequestSuccess;
        m_OnWebRequestFailure = OnWebRequestFailure;
    }

    /// <summary>The prompt shown after a failed check, while it is up.</summary>
    public ResourcePrompt? Prompt => m_Prompt;

    /// <summary>The forced-update popup, once the server asked for a new build.</summary>
    public GameObject? ForceUpdatePopup => m_ForceUpdatePopup;

    protected override void OnEnter(ProcedureOwner procedureOwner)
    {
        base.OnEnter(procedureOwner);
        m_CheckVersionComplete = false;
        m_NeedUpdateVersion = false;
        m_PlayOffline = false;
        m_VersionInfo = null;
        GameEntry.Event.Subscribe(WebRequestSuccessEventArgs.EventId, m_OnWebRequestSuccess);
        GameEntry.Event.Subscribe(WebRequestFailureEventArgs.EventId, m_OnWebRequestFailure);
        SendRequest();
    }

    protected override void OnUpdate(ProcedureOwner procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        if (m_PlayOffline)
        {
            ChangeState(procedureOwner, ResourceRoute.GetPreloadProcedureType(procedureOwner));
            return;
        }

        if (!m_CheckVersionComplete)
        {
            return;
        }

        if (m_NeedUpdateVersion)
        {
            var info = m_VersionInfo!;
            procedureOwner.SetData(Constant.ProcedureData.VersionListLength, new VarInt32(info.VersionListLength));
            procedureOwner.SetData(Constant.ProcedureData.VersionListHashCode, new VarInt32(info.VersionListHashCode));
            procedureOwner.SetData(Constant.ProcedureData.VersionListCompressedLength, new VarInt32(info.VersionListCompressedLength));
            procedureOwner.SetData(Constant.ProcedureData.VersionListCompressedHashCode, new VarInt32(info.VersionListCompressedHashCode));
            ChangeState<ProcedureUpdateVersion>(procedureOwner);
        }
        else
        {
            ChangeState<ProcedureCheckResources>(procedureOwner);
        }
    }

    protected override void OnLeave(ProcedureOwner procedureOwner, bool isShutdown)
    {
        GameEntry.Event.Unsubscribe(WebRequestSuccessEventArgs.EventId, m_OnWebRequestSuccess);
        GameEntry.Event.Unsubscribe(WebRequestFailureEventArgs.EventId, m_OnWebRequestFailure);
        ClosePrompt();
        base.OnLeave(procedureOwner, isShutdown);
    }

    private void SendRequest()
    {
        string? format = ResourceRoute.VersionCheckFormat(GameEntry.BuiltinData.BuildInfo);
        if (format is null)
        {
            // the updatable route cannot work without it; say so rather than wait for nothing
            KestrelLogger.LogError("The build information has no version-check address.");
            ShowFailure(NoAddressKey, retry: false);
            return;
        }

        string url = string.Format(System.Globalization.CultureInfo.InvariantCulture, format, ResourceRoute.GetPlatformPath(Application.Platform));
        GameEntry.WebRequest.AddWebRequest(url, this);
    }

    private void OnWebRequestSuccess(object? sender, GameEventArgs e)
    {
        var ne = (WebRequestSuccessEventArgs)e;
        if (ne.UserData != this)
        {
            return;
        }

        string text = Encoding.UTF8.GetString(ne.GetWebResponseBytes());
        m_VersionInfo = Parse(text);
        if (m_VersionInfo is null)
        {
            KestrelLogger.LogError($"The version information cannot be read: '{text}'.");
            ShowFailure(UnreadableKey, retry: true);
            return;
        }

        if (m_VersionInfo.ForceUpdateGame && TargetsBuild(m_VersionInfo, GameEntry.BuiltinData.BuildInfo))
        {
            if (GameEntry.BuiltinData.ForceUpdatePopup is { } popup)
            {
                m_ForceUpdatePopup = GameObject.Instantiate(popup);
            }

            return;
        }

        GameEntry.Resource.UpdatePrefixUri = (m_VersionInfo.UpdatePrefixUri ?? string.Empty).Replace('\\', '/');
        m_CheckVersionComplete = true;
        m_NeedUpdateVersion = GameEntry.Resource.CheckVersionList(m_VersionInfo.InternalResourceVersion) == CheckVersionListResult.NeedUpdate;
    }

    private void OnWebRequestFailure(object? sender, GameEventArgs e)
    {
        var ne = (WebRequestFailureEventArgs)e;
        if (ne.UserData != this)
        {
            return;
        }

        KestrelLogger.LogWarning($"The version check failed: {ne.ErrorMessage}");
        // a server that answered with an error is not one that could not be reached: the player is told which
        if (WebRequestTransfer.AnsweredStatus(ne.ErrorMessage) is int status)
        {
            ShowFailure(ServerErrorKey, retry: true, status);
            return;
        }

        ShowFailure(FailedKey, retry: true);
    }

    /// <summary>
    /// Whether a forced update is meant for this build: only builds older than the version it names. The game version
    /// ("1.1.0") is compared when both sides have one, else the internal version; an update naming neither hits every build.
    /// </summary>
    public static bool TargetsBuild(VersionInfo info, BuildInfo? build)
    {
        ArgumentNullException.ThrowIfNull(info);
        if (Version.TryParse(info.LatestGameVersion, out var latest) && Version.TryParse(build?.GameVersion, out var current))
        {
            return current < latest;
        }

        if (info.InternalGameVersion > 0)
        {
            return (build?.InternalGameVersion ?? 0) < info.InternalGameVersion;
        }

        return string.IsNullOrEmpty(info.LatestGameVersion);
    }

    private static VersionInfo? Parse(string text)
    {
        try
        {
            return FrameworkJson.ToObject<VersionInfo>(text);
        }
        catch (FrameworkException)
        {
            return null;
        }
    }

    private void ShowFailure(string messageKey, bool retry, params object[] args)
    {
        ClosePrompt();
        m_Prompt = retry
            ? ResourcePrompt.Show(messageKey, args, (PlayOfflineKey, PlayOffline), (RetryKey, Retry))
            : ResourcePrompt.Show(messageKey, args, (PlayOfflineKey, PlayOffline));
    }

    private void PlayOffline()
    {
        ClosePrompt();
        m_PlayOffline = true;
    }

    private void Retry()
    {
        ClosePrompt();
        SendRequest();
    }

    private void ClosePrompt()
    {
        m_Prompt?.Close();
        m_Prompt = null;
    }
}
