/*
 * Asks the resource component to fetch the announced version list and waits for its answer.
 * OnEnter copies the list's lengths and hash codes from the procedure data into fields and sends
 * the request. The callbacks and prompt buttons do not change state themselves: they set a flag,
 * show the prompt or send the request again. OnUpdate acts on the flags, going to
 * ProcedureCheckResources after a success or straight to the preload procedure when the player
 * chose to play offline.
 */
using Kestrel.Definition;
using Kestrel.Framework;
using Kestrel.Framework.Procedure;
using Kestrel.Framework.Resource;
using Kestrel.Utils;
using ProcedureOwner = Kestrel.Framework.Fsm.IFsm<Kestrel.Framework.Procedure.IProcedureManager>;

namespace Kestrel.Procedure;

/// <summary>
/// Brings the local version list up to the one the server announced. A failed download keeps the old list, so the
/// player can play what the last complete update brought, or retry.
/// </summary>
public sealed class ProcedureUpdateVersion : ProcedureBase
{
    public const string FailedKey = "UI/Update/VersionListFailed";

    /// <summary>
    /// Both flags are false while a request is running or the prompt is waiting, and that keeps
    /// OnUpdate in this procedure.
    /// </summary>
    private bool m_UpdateVersionComplete;
    private bool m_PlayOffline;
    private UpdateVersionListCallbacks? m_UpdateVersionListCallbacks;
    private int m_VersionListLength;
    private int m_VersionListHashCode;
    private int m_VersionListCompressedLength;
    private int m_VersionListCompressedHashCode;
    private ResourcePrompt? m_Prompt;

    public ResourcePrompt? Prompt => m_Prompt;

    protected override void OnInit(ProcedureOwner procedureOwner)
    {
        base.OnInit(procedureOwner);
        // Built once, before the first entry, and handed to each request, retries included.
        m_UpdateVersionListCallbacks = new UpdateVersionListCallbacks(OnUpdateVersionListSuccess, OnUpdateVersionListFailure);
    }

    protected override void OnEnter(ProcedureOwner procedureOwner)
    {
        base.OnEnter(procedureOwner);
        m_UpdateVersionComplete = false;
        m_PlayOffline = false;
        // The four values must be in the procedure data on entry. They are kept in fields because
        // the data is removed below, while a retry has to send the same values again.
        m_VersionListLength = procedureOwner.GetData<VarInt32>(Constant.ProcedureData.VersionListLength)!.Value;
        m_VersionListHashCode = procedureOwner.GetData<VarInt32>(Constant.ProcedureData.VersionListHashCode)!.Value;
        m_VersionListCompressedLength = procedureOwner.GetData<VarInt32>(Constant.ProcedureData.VersionListCompressedLength)!.Value;
        m_VersionListCompressedHashCode = procedureOwner.GetData<VarInt32>(Constant.ProcedureData.VersionListCompressedHashCode)!.Value;
        RequestUpdate();
        procedureOwner.RemoveData(Constant.ProcedureData.VersionListLength);
        procedureOwner.RemoveData(Constant.ProcedureData.VersionListHashCode);
        procedureOwner.RemoveData(Constant.ProcedureData.VersionListCompressedLength);
        procedureOwner.RemoveData(Constant.ProcedureData.VersionListCompressedHashCode);
    }

    protected override void OnUpdate(ProcedureOwner procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        // Playing offline skips the resource check and the download, so it leads directly to the
        // procedure that ends the route.
        if (m_PlayOffline)
        {
            ChangeState(procedureOwner, ResourceRoute.GetPreloadProcedureType(procedureOwner));
        }
        else if (m_UpdateVersionComplete)
        {
            ChangeState<ProcedureCheckResources>(procedureOwner);
        }
    }

    protected override void OnLeave(ProcedureOwner procedureOwner, bool isShutdown)
    {
        ClosePrompt();
        base.OnLeave(procedureOwner, isShutdown);
    }

    /// <summary>
    /// Shared by the first attempt and each retry; OnInit and the reads in OnEnter must have run
    /// before it.
    /// </summary>
    private void RequestUpdate()
        => GameEntry.Resource.UpdateVersionList(m_VersionListLength, m_VersionListHashCode, m_VersionListCompressedLength,
            m_VersionListCompressedHashCode, m_UpdateVersionListCallbacks!);

    private void OnUpdateVersionListSuccess(string downloadPath, string downloadUri)
    {
        m_UpdateVersionComplete = true;
    }

    private void OnUpdateVersionListFailure(string downloadUri, string errorMessage)
    {
        KestrelLogger.LogWarning($"The version list from '{downloadUri}' failed: {errorMessage}");
        // Closes any earlier prompt first, so that the field refers to the only one open.
        ClosePrompt();
        m_Prompt = ResourcePrompt.Show(FailedKey, [], (ProcedureCheckVersion.PlayOfflineKey, PlayOffline), (ProcedureCheckVersion.RetryKey, Retry));
    }

    private void PlayOffline()
    {
        ClosePrompt();
        m_PlayOffline = true;
    }

    /// <summary>
    /// Neither flag is touched, so OnUpdate goes on waiting for the new answer.
    /// </summary>
    private void Retry()
    {
        ClosePrompt();
        RequestUpdate();
    }

    private void ClosePrompt()
    {
        m_Prompt?.Close();
        m_Prompt = null;
    }
}
