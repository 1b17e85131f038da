/*
 * Runs the resource download and turns its events into progress. OnEnter takes the file count and
 * total size from the procedure data, subscribes, and starts the download, at once or after the
 * player's yes on a carrier network. The four event handlers keep one length entry per file, and
 * RefreshProgress sums them for the properties and the loading page. The completion callback and
 * the prompt buttons only set flags or start another run; OnUpdate reads the flags and changes to
 * the preload procedure. OnLeave takes down the page, the prompt and the subscriptions.
 */
using System.Globalization;
using System.Reflection;
using Kestrel.Definition;
using Kestrel.Engine;
using Kestrel.Framework;
using Kestrel.Framework.Procedure;
using Kestrel.Framework.Resource;
using Kestrel.Utils;
using ProcedureOwner = Kestrel.Framework.Fsm.IFsm<Kestrel.Framework.Procedure.IProcedureManager>;

namespace Kestrel.Procedure;

/// <summary>
/// Downloads the resources the check found out of date, with the loading page showing how far it has come. On a
/// carrier data network it first asks whether to download anyway; when resources are still missing after their
/// retries it says so and offers to try again.
/// </summary>
public sealed class ProcedureUpdateResources : ProcedureBase
{
    /// <summary>
    /// Filled by RefreshProgress with files done, file count, bytes received, total bytes, the
    /// fraction as a percentage, and the current speed.
    /// </summary>
    public const string ProgressFormat = "{0}/{1}, {2}/{3}, {4:P0}, {5}/s";
    public const string CarrierKey = "UI/Update/CarrierNetwork";
    public const string DownloadKey = "UI/Update/DownloadAnyway";
    public const string FailedKey = "UI/Update/ResourcesFailed";
    public const string RefusedKey = "UI/Update/ResourceRefused";

    /// <summary>
    /// One entry per file that has started, holding the bytes counted for it so far; the sum of
    /// these is the progress.
    /// </summary>
    private readonly List<UpdateLengthData> m_UpdateLengthData = new();
    /// <summary>
    /// The delegates are created once in the constructor, so OnLeave unsubscribes the same
    /// instances that OnEnter subscribed.
    /// </summary>
    private readonly EventHandler<GameEventArgs> m_OnResourceUpdateStart;
    private readonly EventHandler<GameEventArgs> m_OnResourceUpdateChanged;
    private readonly EventHandler<GameEventArgs> m_OnResourceUpdateSuccess;
    private readonly EventHandler<GameEventArgs> m_OnResourceUpdateFailure;
    private readonly UpdateResourcesCompleteCallback m_OnUpdateResourcesComplete;
    private bool m_UpdateResourcesComplete;
    private bool m_PlayOffline;
    /// <summary>
    /// Set when a file finally fails with a refusal, and used once to choose the failure message.
    /// </summary>
    private bool m_Refused;
    private int m_UpdateCount;
    private long m_UpdateTotalCompressedLength;
    private int m_UpdateSuccessCount;
    private GameObject? loadingPage;
    private Action<float, string>? m_SetProgress;
    private ResourcePrompt? m_Prompt;

    public ProcedureUpdateResources()
    {
        m_OnResourceUpdateStart = OnResourceUpdateStart;
        m_OnResourceUpdateChanged = OnResourceUpdateChanged;
        m_OnResourceUpdateSuccess = OnResourceUpdateSuccess;
        m_OnResourceUpdateFailure = OnResourceUpdateFailure;
        m_OnUpdateResourcesComplete = OnUpdateResourcesComplete;
    }

    /// <summary>The progress last shown, 0 to 1.</summary>
    public float Progress { get; private set; }

    /// <summary>The progress text last shown.</summary>
    public string ProgressDescription { get; private set; } = string.Empty;

    public IReadOnlyList<UpdateLengthData> UpdateLengthDataList => m_UpdateLengthData;

    public GameObject? LoadingPage => loadingPage;

    public ResourcePrompt? Prompt => m_Prompt;

    /// <summary>A byte count as text: whole bytes below 1 KB, otherwise two decimals of the largest unit below it.</summary>
    public static string GetByteLengthString(long bytes)
    {
        // The limits are powers of 1024. For example 512 gives "512 Bytes", 1536 is divided by
        // 1024 and gives "1.50 KB", and 1048576 fails the KB test and gives "1.00 MB".
        if (bytes < 1024L)
        {
            return string.Format(CultureInfo.InvariantCulture, "{0} Bytes", bytes);
        }

        if (bytes < 1024L * 1024)
        {
            return Units(bytes / 1024f, "KB");
        }

        if (bytes < 1024L * 1024 * 1024)
        {
            return Units(bytes / (1024f * 1024), "MB");
        }

        if (bytes < 1024L * 1024 * 1024 * 1024)
        {
            return Units(bytes / (1024f * 1024 * 1024), "GB");
        }

        if (bytes < 1024L * 1024 * 1024 * 1024 * 1024)
        {
            return Units(bytes / (1024f * 1024 * 1024 * 1024), "TB");
        }

        if (bytes < 1024L * 1024 * 1024 * 1024 * 1024 * 1024)
        {
            return Units(bytes / (1024f * 1024 * 1024 * 1024 * 1024), "PB");
        }

        // No larger unit is needed: the greatest long value is about 8 EB.
        return Units(bytes / (1024f * 1024 * 1024 * 1024 * 1024 * 1024), "EB");
    }

    private static string Units(float value, string unit) => value.ToString("F2", CultureInfo.InvariantCulture) + " " + unit;

    protected override void OnEnter(ProcedureOwner procedureOwner)
    {
        base.OnEnter(procedureOwner);
        // Flags, counters and lengths start afresh here; a completion flag left from an earlier
        // entry would make the first OnUpdate leave before anything was downloaded.
        m_UpdateResourcesComplete = false;
        m_PlayOffline = false;
        m_Refused = false;
        // The count and the total must be in the procedure data before this procedure is entered.
        // Each is removed once read, so the fields are the only copy from here on.
        m_UpdateCount = procedureOwner.GetData<VarInt32>(Constant.ProcedureData.UpdateResourceCount)!.Value;
        procedureOwner.RemoveData(Constant.ProcedureData.UpdateResourceCount);
        m_UpdateTotalCompressedLength = procedureOwner.GetData<VarInt64>(Constant.ProcedureData.UpdateResourceTotalCompressedLength)!.Value;
        procedureOwner.RemoveData(Constant.ProcedureData.UpdateResourceTotalCompressedLength);
        m_UpdateSuccessCount = 0;
        m_UpdateLengthData.Clear();
        loadingPage = null;
        m_SetProgress = null;
        Progress = 0f;
        ProgressDescription = string.Empty;
        // The subscriptions come before the download can start, so its first events are counted.
        GameEntry.Event.Subscribe(ResourceUpdateStartEventArgs.EventId, m_OnResourceUpdateStart);
        GameEntry.Event.Subscribe(ResourceUpdateChangedEventArgs.EventId, m_OnResourceUpdateChanged);
        GameEntry.Event.Subscribe(ResourceUpdateSuccessEventArgs.EventId, m_OnResourceUpdateSuccess);
        GameEntry.Event.Subscribe(ResourceUpdateFailureEventArgs.EventId, m_OnResourceUpdateFailure);

        // Returning here leaves both completion flags false, so OnUpdate keeps waiting until the
        // button calls StartUpdateFromPrompt.
        if (Application.InternetReachability == NetworkReachability.ReachableViaCarrierDataNetwork)
        {
            // mobile data may cost the player money: the download waits for a yes
            string size = GetByteLengthString(m_UpdateTotalCompressedLength);
            m_Prompt = ResourcePrompt.Show(CarrierKey, [size], (DownloadKey, StartUpdateFromPrompt));
            return;
        }

        StartUpdateResources();
    }

    protected override void OnUpdate(ProcedureOwner procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        // The change of state happens here and not in the callbacks, because ChangeState needs the
        // procedure owner, which they are not given.
        if (m_UpdateResourcesComplete || m_PlayOffline)
        {
            ChangeState(procedureOwner, ResourceRoute.GetPreloadProcedureType(procedureOwner));
        }
    }

    protected override void OnLeave(ProcedureOwner procedureOwner, bool isShutdown)
    {
        if (loadingPage is not null)
        {
            EngineObject.Destroy(loadingPage);
            loadingPage = null;
            m_SetProgress = null;
        }

        ClosePrompt();
        GameEntry.Event.Unsubscribe(ResourceUpdateStartEventArgs.EventId, m_OnResourceUpdateStart);
        GameEntry.Event.Unsubscribe(ResourceUpdateChangedEventArgs.EventId, m_OnResourceUpdateChanged);
        GameEntry.Event.Unsubscribe(ResourceUpdateSuccessEventArgs.EventId, m_OnResourceUpdateSuccess);
        GameEntry.Event.Unsubscribe(ResourceUpdateFailureEventArgs.EventId, m_OnResourceUpdateFailure);
        base.OnLeave(procedureOwner, isShutdown);
    }

    private void StartUpdateFromPrompt()
    {
        ClosePrompt();
        StartUpdateResources();
    }

    private void StartUpdateResources()
    {
        // A retry comes through here again and keeps the page it already has. Without a template
        // the download still runs, and progress is seen only through the properties.
        if (loadingPage is null && GameEntry.BuiltinData.LoadingPage is { } template)
        {
            loadingPage = GameObject.Instantiate(template);
            m_SetProgress = BindSetProgress(loadingPage);
        }

        GameEntry.Resource.UpdateResources(m_OnUpdateResourcesComplete);
    }

    private void OnResourceUpdateStart(object? sender, GameEventArgs e)
    {
        var ne = (ResourceUpdateStartEventArgs)e;
        var data = Find(ne.Name);
        if (data is not null)
        {
            // a restart counts from nothing again
            data.Length = 0;
            RefreshProgress();
            return;
        }

        m_UpdateLengthData.Add(new UpdateLengthData(ne.Name));
    }

    /// <summary>
    /// A length for a file without an entry is dropped, so only files whose start was seen add to
    /// the sum.
    /// </summary>
    private void OnResourceUpdateChanged(object? sender, GameEventArgs e)
    {
        var ne = (ResourceUpdateChangedEventArgs)e;
        var data = Find(ne.Name);
        if (data is null)
        {
            return;
        }

        data.Length = (int)ne.CurrentLength;
        RefreshProgress();
    }

    private void OnResourceUpdateSuccess(object? sender, GameEventArgs e)
    {
        var ne = (ResourceUpdateSuccessEventArgs)e;
        var data = Find(ne.Name);
        if (data is not null)
        {
            // The total is in compressed bytes, so a finished file is counted at its full
            // compressed length, whatever the last change event reported.
            data.Length = ne.CompressedLength;
        }

        m_UpdateSuccessCount++;
        RefreshProgress();
    }

    private void OnResourceUpdateFailure(object? sender, GameEventArgs e)
    {
        var ne = (ResourceUpdateFailureEventArgs)e;
        // The last permitted try has failed. The entry stays in the list, and a later run that
        // starts the same file sets its length back to 0.
        if (ne.RetryCount >= ne.TotalRetryCount)
        {
            KestrelLogger.LogWarning($"'{ne.Name}' failed after {ne.RetryCount} tries: {ne.ErrorMessage}");
            // a file that arrived but did not match the list is damaged, not missing
            m_Refused |= ne.ErrorMessage.Contains("was refused", StringComparison.Ordinal);
            return;
        }

        var data = Find(ne.Name);
        if (data is not null)
        {
            // Another try follows, so the partial bytes leave the sum and the shown progress may
            // step back; the next start event adds a new entry.
            m_UpdateLengthData.Remove(data);
            RefreshProgress();
        }
    }

    /// <summary>
    /// Called at the end of a run. Success lets OnUpdate move on; otherwise the player chooses
    /// between playing offline and another run, and the procedure waits for that choice.
    /// </summary>
    private void OnUpdateResourcesComplete(bool result)
    {
        if (result)
        {
            m_UpdateResourcesComplete = true;
            return;
        }

        ClosePrompt();
        string key = m_Refused ? RefusedKey : FailedKey;
        // Cleared so that the next run's message depends on its own failures only.
        m_Refused = false;
        m_Prompt = ResourcePrompt.Show(key, [], (ProcedureCheckVersion.PlayOfflineKey, PlayOffline), (ProcedureCheckVersion.RetryKey, StartUpdateFromPrompt));
    }

    /// <summary>Plays with what is in place: every file that failed is read from the packaged assets.</summary>
    private void PlayOffline()
    {
        // Only the flag is set here; the next OnUpdate leaves by the same path as a finished
        // download.
        ClosePrompt();
        m_PlayOffline = true;
    }

    private void RefreshProgress()
    {
        long received = 0;
        for (int i = 0; i < m_UpdateLengthData.Count; i++)
        {
            received += m_UpdateLengthData[i].Length;
        }

        // With entries of 300 and 200 bytes and a total of 1000, received is 500 and progress is
        // 0.5. A total of 0 gives 0 instead of a division by zero.
        float progress = m_UpdateTotalCompressedLength > 0 ? (float)received / m_UpdateTotalCompressedLength : 0f;
        string description = string.Format(CultureInfo.InvariantCulture, ProgressFormat, m_UpdateSuccessCount, m_UpdateCount,
            GetByteLengthString(received), GetByteLengthString(m_UpdateTotalCompressedLength), progress,
            GetByteLengthString((long)GameEntry.Download.CurrentSpeed));
        Progress = progress;
        ProgressDescription = description;
        // Does nothing when there is no page, or when the page has no matching method.
        m_SetProgress?.Invoke(progress, description);
    }

    /// <summary>
    /// Finds a file's entry by exact, case-sensitive name; null means it has not started or was
    /// removed after a failed try.
    /// </summary>
    private UpdateLengthData? Find(string name)
    {
        for (int i = 0; i < m_UpdateLengthData.Count; i++)
        {
            if (m_UpdateLengthData[i].Name == name)
            {
                return m_UpdateLengthData[i];
            }
        }

        return null;
    }

    /// <summary>
    /// The page's SetProgress(float, string), bound once when the page is created: the page is whatever the built-in
    /// template builds, found by that one operation.
    /// </summary>
    private static Action<float, string>? BindSetProgress(GameObject page)
    {
        var components = new List<Component>();
        page.GetComponentsInChildren(true, components);
        foreach (var component in components)
        {
            // Only a public instance method with exactly these parameters and no return value fits
            // the delegate. The first component that has one wins, and null is returned when none
            // does.
            var method = component.GetType().GetMethod("SetProgress", BindingFlags.Public | BindingFlags.Instance, [typeof(float), typeof(string)]);
            if (method is not null && method.ReturnType == typeof(void))
            {
                return method.CreateDelegate<Action<float, string>>(component);
            }
        }

        return null;
    }

    /// <summary>
    /// May be called with no prompt open; clearing the field keeps a closed prompt from being
    /// closed again or exposed through Prompt.
    /// </summary>
    private void ClosePrompt()
    {
        m_Prompt?.Close();
        m_Prompt = null;
    }
}
