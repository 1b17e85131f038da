/*
 * Holds static slots through which game code reaches the framework's and the game's components
 * without looking them up itself. When the behaviour starts, it asks FrameworkRegistry for each
 * component by type and stores the result, first the framework's, then the game's own. The slots
 * are static, so they outlive the world whose components they point to; a handler on World.Created
 * empties them before the next start fills them again. A slot therefore lives in three places that
 * must agree: the property, its lookup and its reset.
 */
using Kestrel.Ad;
using Kestrel.Analysis;
using Kestrel.Config;
using Kestrel.GamePlay;
using Kestrel.GamePlay.Drama;
using Kestrel.User;
using Kestrel.Engine;
using Kestrel.Framework;
using Kestrel.Framework.DataTable;
using Kestrel.Framework.Fsm;
using Kestrel.Framework.Procedure;
using Kestrel.Framework.Resource;
using Kestrel.Framework.Sound;
using Kestrel.Framework.UI;
using Kestrel.Framework.WebRequest;

namespace Kestrel;

/// <summary>
/// The one way every piece of code reaches every component. The scene creates the components; this entry, starting
/// before any of them, looks each one up by its exact type. A component the scene does not have leaves its slot null,
/// and using that slot is a programming error.
/// </summary>
public sealed class GameEntry : Behaviour
{
    /// <summary>Before every framework component, so the slots are filled when their starts run.</summary>
    public const int EntryExecutionOrder = FrameworkOrder.Base - 1000;

    /// <summary>
    /// A static constructor runs once per process, at the first instance or first use of a static
    /// member, so the handler is added a single time however many worlds follow. Subscribing in
    /// Start instead would add one more handler per world.
    /// </summary>
    static GameEntry()
    {
        // slots of a world that is gone would point at dead components
        World.Created += static _ => ClearSlots();
    }

    /// <summary>
    /// Components such as GameComponent read GameEntry.Setting inside their own Start, so this
    /// entry has to start earlier or they would meet a null slot.
    /// </summary>
    public override int ExecutionOrder => EntryExecutionOrder;

    public static BaseComponent Base { get; private set; } = null!;

    public static ConfigComponent Config { get; private set; } = null!;

    public static DataNodeComponent DataNode { get; private set; } = null!;

    public static DataTableComponent DataTable { get; private set; } = null!;

    public static DebuggerComponent Debugger { get; private set; } = null!;

    public static DownloadComponent Download { get; private set; } = null!;

    public static EntityComponent Entity { get; private set; } = null!;

    public static EventComponent Event { get; private set; } = null!;

    public static FsmComponent Fsm { get; private set; } = null!;

    public static NetworkComponent Network { get; private set; } = null!;

    public static ObjectPoolComponent ObjectPool { get; private set; } = null!;

    /// <summary>
    /// The null! initialiser only quiets the compiler: before Start, and after a reset, this slot
    /// and its neighbours really are null, and using a member through one throws
    /// NullReferenceException.
    /// </summary>
    public static ProcedureComponent Procedure { get; private set; } = null!;

    public static ResourceComponent Resource { get; private set; } = null!;

    public static SceneComponent Scene { get; private set; } = null!;

    public static SettingComponent Setting { get; private set; } = null!;

    public static SoundComponent Sound { get; private set; } = null!;

    public static UIComponent UI { get; private set; } = null!;

    /// <summary>
    /// Requests are shared by all callers: ProcedureCheckVersion passes itself as user data and
    /// ignores result events that carry anything else.
    /// </summary>
    public static WebRequestComponent WebRequest { get; private set; } = null!;

    public static AppComponent App { get; private set; } = null!;

    public static BuiltinDataComponent BuiltinData { get; private set; } = null!;

    public static UserComponent User { get; private set; } = null!;

    public static AdComponent Ad { get; private set; } = null!;

    public static RemoteConfigComponent RemoteConfig { get; private set; } = null!;

    public static AnalysisComponent Analysis { get; private set; } = null!;

    public static GMComponent GM { get; private set; } = null!;

    public static DramaComponent Drama { get; private set; } = null!;

    public static ChatComponent Chat { get; private set; } = null!;

    /// <summary>
    /// Filled here before that component's own Start has run, so a reader coming in between sees an
    /// empty Uuid and zero counters.
    /// </summary>
    public static GameComponent Game { get; private set; } = null!;

    /// <summary>
    /// The lookups only store references and call nothing on the components, so the order of these
    /// two calls does not matter to the slots.
    /// </summary>
    protected override void Start()
    {
        InitBuiltinComponents();
        InitCustomComponents();
    }

    /// <summary>
    /// Nothing is checked here: a component absent from the registry goes unnoticed at startup and
    /// shows up only when some code first uses its slot. A component added to the framework's set
    /// needs a line here and one in ClearSlots.
    /// </summary>
    private static void InitBuiltinComponents()
    {
        Base = FrameworkRegistry.GetComponent<BaseComponent>()!;
        Config = FrameworkRegistry.GetComponent<ConfigComponent>()!;
        DataNode = FrameworkRegistry.GetComponent<DataNodeComponent>()!;
        DataTable = FrameworkRegistry.GetComponent<DataTableComponent>()!;
        Debugger = FrameworkRegistry.GetComponent<DebuggerComponent>()!;
        Download = FrameworkRegistry.GetComponent<DownloadComponent>()!;
        Entity = FrameworkRegistry.GetComponent<EntityComponent>()!;
        Event = FrameworkRegistry.GetComponent<EventComponent>()!;
        Fsm = FrameworkRegistry.GetComponent<FsmComponent>()!;
        Network = FrameworkRegistry.GetComponent<NetworkComponent>()!;
        ObjectPool = FrameworkRegistry.GetComponent<ObjectPoolComponent>()!;
        Procedure = FrameworkRegistry.GetComponent<ProcedureComponent>()!;
        Resource = FrameworkRegistry.GetComponent<ResourceComponent>()!;
        Scene = FrameworkRegistry.GetComponent<SceneComponent>()!;
        Setting = FrameworkRegistry.GetComponent<SettingComponent>()!;
        Sound = FrameworkRegistry.GetComponent<SoundComponent>()!;
        UI = FrameworkRegistry.GetComponent<UIComponent>()!;
        WebRequest = FrameworkRegistry.GetComponent<WebRequestComponent>()!;
    }

    /// <summary>
    /// Same lookup for the game's own components. Only the reference is taken; the GM, Drama and
    /// Chat components get their Init calls later, from ProcedureInitData.
    /// </summary>
    private static void InitCustomComponents()
    {
        App = FrameworkRegistry.GetComponent<AppComponent>()!;
        BuiltinData = FrameworkRegistry.GetComponent<BuiltinDataComponent>()!;
        User = FrameworkRegistry.GetComponent<UserComponent>()!;
        Ad = FrameworkRegistry.GetComponent<AdComponent>()!;
        RemoteConfig = FrameworkRegistry.GetComponent<RemoteConfigComponent>()!;
        Analysis = FrameworkRegistry.GetComponent<AnalysisComponent>()!;
        GM = FrameworkRegistry.GetComponent<GMComponent>()!;

        Drama = FrameworkRegistry.GetComponent<DramaComponent>()!;
        Chat = FrameworkRegistry.GetComponent<ChatComponent>()!;

        Game = FrameworkRegistry.GetComponent<GameComponent>()!;
    }

    /// <summary>
    /// Must name every slot the two Init methods fill. One left out would keep its component from
    /// the previous world, and code running before the next Start would reach that old object
    /// instead of failing on null.
    /// </summary>
    private static void ClearSlots()
    {
        Base = null!;
        Config = null!;
        DataNode = null!;
        DataTable = null!;
        Debugger = null!;
        Download = null!;
        Entity = null!;
        Event = null!;
        Fsm = null!;
        Network = null!;
        ObjectPool = null!;
        Procedure = null!;
        Resource = null!;
        Scene = null!;
        Setting = null!;
        Sound = null!;
        UI = null!;
        WebRequest = null!;
        App = null!;
        BuiltinData = null!;
        User = null!;
        Ad = null!;
        RemoteConfig = null!;
        Analysis = null!;
        GM = null!;
        Drama = null!;
        Chat = null!;
        Game = null!;
    }
}
