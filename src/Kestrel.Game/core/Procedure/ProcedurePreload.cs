using Kestrel.Engine;
using Kestrel.Framework;
using Kestrel.Framework.DataTable;
using Kestrel.Utils;
using ProcedureOwner = Kestrel.Framework.Fsm.IFsm<Kestrel.Framework.Procedure.IProcedureManager>;

namespace Kestrel.Procedure;

/// <summary>Fetches the remote configuration and loads the two tables; the very first start is recorded here.</summary>
public sealed class ProcedurePreload : Kestrel.Framework.Procedure.ProcedureBase
{
    public const string FirstStartKey = "first_start";
    public const string FirstStartEvent = "FirstStart";

    private readonly Dictionary<string, bool> m_LoadedFlag = new();

    protected override void OnEnter(ProcedureOwner procedureOwner)
    {
        base.OnEnter(procedureOwner);
        GameEntry.Event.Subscribe(LoadDataTableSuccessEventArgs.EventId, OnLoadDataTableSuccess);
        GameEntry.Event.Subscribe(LoadDataTableFailureEventArgs.EventId, OnLoadDataTableFailure);
        m_LoadedFlag.Clear();
        var resource = GameEntry.Resource;
        ResourceRoute.OnResourcesReady(resource.ResolveAssetFile);
        GameEntry.RemoteConfig.FetchConfig();
        foreach (var name in AssetUtil.GetDataTableNames())
        {
            string assetName = AssetUtil.GetDataTableAsset(name, true);
            m_LoadedFlag[assetName] = false;
            GameEntry.DataTable.LoadDataTable(name, assetName, this);
        }
    }

    protected override void OnUpdate(ProcedureOwner procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        foreach (var loaded in m_LoadedFlag.Values)
        {
            if (!loaded)
            {
                return;
            }
        }

        if (!PlayerPrefs.HasKey(FirstStartKey))
        {
            GameEntry.Analysis.OnEvent(FirstStartEvent, null);
            PlayerPrefs.SetInt(FirstStartKey, 1);
        }

        ChangeState<ProcedureInitData>(procedureOwner);
    }

    protected override void OnLeave(ProcedureOwner procedureOwner, bool isShutdown)
    {
        GameEntry.Event.Unsubscribe(LoadDataTableSuccessEventArgs.EventId, OnLoadDataTableSuccess);
        GameEntry.Event.Unsubscribe(LoadDataTableFailureEventArgs.EventId, OnLoadDataTableFailure);
        base.OnLeave(procedureOwner, isShutdown);
    }

    private void OnLoadDataTableSuccess(object? sender, GameEventArgs e)
    {
        var args = (LoadDataTableSuccessEventArgs)e;
        if (ReferenceEquals(args.UserData, this))
        {
            m_LoadedFlag[args.DataTableAssetName] = true;
        }
    }

    private void OnLoadDataTableFailure(object? sender, GameEventArgs e)
    {
        var args = (LoadDataTableFailureEventArgs)e;
        if (ReferenceEquals(args.UserData, this))
        {
            // the launch stays here; say why so it can be found
            Kestrel.Utils.KestrelLogger.LogError($"Can not load data table '{args.DataTableAssetName}': {args.ErrorMessage}");
        }
    }
}
