using Kestrel.Definition;
using Kestrel.Framework;
using Kestrel.Framework.Procedure;
using Kestrel.Framework.UI;
using Kestrel.UI;
using KS;
using ProcedureOwner = Kestrel.Framework.Fsm.IFsm<Kestrel.Framework.Procedure.IProcedureManager>;

namespace Kestrel.Procedure;

/// <summary>
/// A game-play step that shows exactly one screen while it is current: opens it on enter with its view record,
/// keeps it when the form manager reports it open, and closes it at once on leave. A screen's first open
/// completes in a later frame, so leaving before then cancels the load by its serial id; otherwise it would
/// open afterwards under every screen that follows.
/// </summary>
public abstract class ScreenProcedure : ProcedureBase
{
    protected ProcedureOwner? _procedureOwner;

    // the serial of the open asked for on enter; null when the form manager refused it (already open or loading)
    private int? _serialId;

    /// <summary>The screen's asset name, e.g. "Main/MainView".</summary>
    protected abstract string ScreenAsset { get; }

    /// <summary>The screen as last reported open, or null.</summary>
    protected abstract BaseView? Screen { get; set; }

    /// <summary>The user data the screen is opened with.</summary>
    protected abstract object CreateViewRecord(ProcedureOwner procedureOwner);

    /// <summary>Whether an opened form's user data is this procedure's own record.</summary>
    protected abstract bool IsOwnRecord(object? userData);

    protected override void OnEnter(ProcedureOwner procedureOwner)
    {
        base.OnEnter(procedureOwner);
        _procedureOwner = procedureOwner;
        GameEntry.Event.Subscribe(OpenUIFormSuccessEventArgs.EventId, OnOpenUIFormSuccess);
        _serialId = GameEntry.UI.OpenUI(ScreenAsset, "Default", false, false, CreateViewRecord(procedureOwner));
    }

    protected override void OnLeave(ProcedureOwner procedureOwner, bool isShutdown)
    {
        base.OnLeave(procedureOwner, isShutdown);
        GameEntry.Event.Unsubscribe(OpenUIFormSuccessEventArgs.EventId, OnOpenUIFormSuccess);
        int? serialId = _serialId;
        _serialId = null;
        if (isShutdown)
        {
            return;
        }

        if (Screen is not null)
        {
            Screen.Close(true);
            Screen = null;
        }
        else if (serialId is int id)
        {
            // still loading: cancelled, so it never opens; or open without having been reported: closed
            GameEntry.UI.CloseUIForm(id);
        }
    }

    private void OnOpenUIFormSuccess(object? sender, GameEventArgs e)
    {
        var args = (OpenUIFormSuccessEventArgs)e;
        bool own = _serialId is int id ? args.UIForm?.SerialId == id : IsOwnRecord(args.UserData);
        if (own && args.UIForm?.Logic is BaseView view)
        {
            Screen = view;
            // whichever screen opens first ends the start-up page: the case list may have been left before its own
            // first open, and then never says so
            GameEntry.BuiltinData?.CloseLoading();
        }
    }

    /// <summary>Opens a case's detail: remembers the case, starts it, queues its opening, moves to the detail.</summary>
    protected void StartCase(int dramaId)
    {
        SetInt(Constant.ProcedureData.DramaId, dramaId);
        GameEntry.Drama.StartDrama(dramaId);
        GameEntry.Event.Fire(this, OpenDramaEventArgs.Create(dramaId));
        ChangeTo<ProcedureDramaDetail>();
    }

    protected void ChangeTo<TProcedure>() where TProcedure : ProcedureBase => ChangeState<TProcedure>(_procedureOwner!);

    protected int GetInt(string key) => _procedureOwner!.GetData<VarInt32>(key)!.Value;

    protected void SetInt(string key, int value) => _procedureOwner!.SetData<VarInt32>(key, value);
}
