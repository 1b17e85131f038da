/*
 * Holds the launch until each data table has loaded. OnEnter announces the final resources, asks
 * for the remote configuration and starts one load per table, and the load events come back
 * through the event component. A success sets that table's flag; a failure leaves it false and
 * shows a prompt whose retry starts the load again. OnUpdate checks the flags on each update and
 * goes to ProcedureInitData when none is false; it does not wait for the remote configuration.
 */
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

    /// <summary>What the player reads when a table does not load: the game cannot go on without it.</summary>
    public const string TableErrorKey = "UI/Popup/TableError";
    public const string QuitKey = "UI/Popup/Quit";

    /// <summary>
    /// Keyed by asset name, because that is what the load events carry; the second map leads back
    /// from it to the table name that Retry needs.
    /// </summary>
    private readonly Dictionary<string, bool> m_LoadedFlag = new();
    private readonly Dictionary<string, string> m_TableNames = new();
    private ResourcePrompt? m_Prompt;

    /// <summary>The prompt shown while a table failed to load, for tests.</summary>
    public ResourcePrompt? Prompt => m_Prompt;

    protected override void OnEnter(ProcedureOwner procedureOwner)
    {
        base.OnEnter(procedureOwner);
        // Subscribed before the first load starts, so that an early result is not missed.
        GameEntry.Event.Subscribe(LoadDataTableSuccessEventArgs.EventId, OnLoadDataTableSuccess);
        GameEntry.Event.Subscribe(LoadDataTableFailureEventArgs.EventId, OnLoadDataTableFailure);
        m_LoadedFlag.Clear();
        var resource = GameEntry.Resource;
        // Runs before the table loads, so translations are already read from the final resources
        // by then.
        ResourceRoute.OnResourcesReady(resource.ResolveAssetFile);
        GameEntry.RemoteConfig.FetchConfig();
        foreach (var name in AssetUtil.GetDataTableNames())
        {
            string assetName = AssetUtil.GetDataTableAsset(name, true);
            // Set before the load call: a success reported during that call would otherwise be
            // overwritten with false and hold the launch here.
            m_LoadedFlag[assetName] = false;
            m_TableNames[assetName] = name;
            GameEntry.DataTable.LoadDataTable(name, assetName, this);
        }
    }

    protected override void OnUpdate(ProcedureOwner procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        // One false flag keeps the procedure waiting; with no tables at all the loop falls through
        // and the launch goes on.
        foreach (var loaded in m_LoadedFlag.Values)
        {
            if (!loaded)
            {
                return;
            }
        }

        // The stored key makes this a one-time event: a launch that finds it skips both lines.
        if (!PlayerPrefs.HasKey(FirstStartKey))
        {
            GameEntry.Analysis.OnEvent(FirstStartEvent, null);
            PlayerPrefs.SetInt(FirstStartKey, 1);
        }

        ChangeState<ProcedureInitData>(procedureOwner);
    }

    protected override void OnLeave(ProcedureOwner procedureOwner, bool isShutdown)
    {
        m_Prompt?.Close();
        m_Prompt = null;
        GameEntry.Event.Unsubscribe(LoadDataTableSuccessEventArgs.EventId, OnLoadDataTableSuccess);
        GameEntry.Event.Unsubscribe(LoadDataTableFailureEventArgs.EventId, OnLoadDataTableFailure);
        base.OnLeave(procedureOwner, isShutdown);
    }

    private void OnLoadDataTableSuccess(object? sender, GameEventArgs e)
    {
        var args = (LoadDataTableSuccessEventArgs)e;
        // The loads pass this procedure as user data, so results of table loads started elsewhere
        // are ignored.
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
            // the launch cannot go on without the table: say so, and let the player try again or leave
            Kestrel.Utils.KestrelLogger.LogError($"Can not load data table '{args.DataTableAssetName}': {args.ErrorMessage}");
            var asset = args.DataTableAssetName;
            // One prompt at a time: an earlier one is closed before the field takes the new one,
            // or it would stay on screen with nothing left to close it.
            m_Prompt?.Close();
            m_Prompt = ResourcePrompt.Show(TableErrorKey, [], (ProcedureCheckVersion.RetryKey, () => Retry(asset)), (QuitKey, Application.Quit));
        }
    }

    private void Retry(string asset)
    {
        m_Prompt?.Close();
        m_Prompt = null;
        if (m_TableNames.TryGetValue(asset, out var name))
        {
            // the failed load left its empty table behind
            GameEntry.DataTable.UnloadDataTable(name);
            GameEntry.DataTable.LoadDataTable(name, asset, this);
        }
    }
}
