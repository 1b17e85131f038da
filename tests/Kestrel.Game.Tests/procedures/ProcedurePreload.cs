/*
 * Ends the updatable route by requesting the case table on entry; the success event that carries
 * this instance as user data turns Loaded on.
 */
using Kestrel.Framework;
using Kestrel.Framework.DataTable;
using Kestrel.Framework.Procedure;
using Kestrel.Utils;
using ProcedureOwner = Kestrel.Framework.Fsm.IFsm<Kestrel.Framework.Procedure.IProcedureManager>;

namespace Kestrel.Game.Tests.procedures;

/// <summary>Where the updatable route hands over: loads the case table the way the launch does, and stays.</summary>
internal sealed class ProcedurePreload : ProcedureBase
{
    private readonly EventHandler<GameEventArgs> _onLoaded;

    public ProcedurePreload()
    {
        _onLoaded = OnLoaded;
    }

    public bool Entered { get; private set; }

    public bool Loaded { get; private set; }

    protected override void OnEnter(ProcedureOwner procedureOwner)
    {
        base.OnEnter(procedureOwner);
        Entered = true;
        // Subscribing comes before the load request, so a success event is heard however soon it
        // is raised.
        GameEntry.Event.Subscribe(LoadDataTableSuccessEventArgs.EventId, _onLoaded);
        GameEntry.DataTable.LoadDataTable("DramaConfig", AssetUtil.GetDataTableAsset("DramaConfig", true), this);
    }

    protected override void OnLeave(ProcedureOwner procedureOwner, bool isShutdown)
    {
        // Pairs with the subscription in OnEnter and passes the same stored delegate.
        GameEntry.Event.Unsubscribe(LoadDataTableSuccessEventArgs.EventId, _onLoaded);
        base.OnLeave(procedureOwner, isShutdown);
    }

    private void OnLoaded(object? sender, GameEventArgs e)
    {
        // Another table load can raise the same event id, so the user data tells this request
        // apart.
        if (((LoadDataTableSuccessEventArgs)e).UserData == this)
        {
            Loaded = true;
        }
    }
}
