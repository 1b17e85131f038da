/*
 * Checks that GameEntry fills its static slots with the components found in the scene, before
 * other components start and look at them. The tests build one object with components, add
 * GameEntry last and run a single step of the world, which is when the slots are filled.
 * EarlyProbe records what the slots held at its own start, and the first test then compares each
 * listed slot with its component. The second test covers absent components and the change to a new
 * world.
 */
using Kestrel.Engine;
using Kestrel.Framework;
using Kestrel.Framework.DataTable;
using Kestrel.Framework.Fsm;
using Kestrel.Framework.Procedure;
using Kestrel.Framework.Resource;
using Kestrel.Framework.Sound;
using Kestrel.Framework.UI;
using Kestrel.Framework.WebRequest;

namespace Kestrel.Game.Tests.core;

public sealed class GameEntryTests : IDisposable
{
    /// <summary>
    /// Not readonly, because one test disposes the world and puts a new one here; Dispose then ends
    /// whichever world is current.
    /// </summary>
    private World _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>Sees the slots from the earliest framework order, as a framework component's start would.</summary>
    private sealed class EarlyProbe : Behaviour
    {
        /// <summary>
        /// Shares the order of the earliest framework components, so what it sees at start is what
        /// they would see.
        /// </summary>
        public override int ExecutionOrder => FrameworkOrder.Base;

        public bool SawEventSlot { get; private set; }

        public bool SawGameSlot { get; private set; }

        protected override void Start()
        {
            // Records the state at this moment. Checking after the step would not do, since the
            // slots would look filled even if that had happened too late.
            SawEventSlot = GameEntry.Event is not null;
            SawGameSlot = GameEntry.Game is not null;
        }
    }

    [Fact]
    public void Every_slot_holds_the_scene_component_of_its_exact_type()
    {
        // the probe and the entry are created last, so only the execution order can put the entry first
        var go = new GameObject("Kestrel");
        // Pairs a way to read a slot with the component it should hold. The slots are read through
        // delegates because they are not filled until the step below, whereas the components are
        // added while this array is built.
        var expected = new (Func<object?> Slot, Component Component)[]
        {
            (() => GameEntry.Base, go.AddComponent<BaseComponent>()),
            (() => GameEntry.Config, go.AddComponent<ConfigComponent>()),
            (() => GameEntry.DataNode, go.AddComponent<DataNodeComponent>()),
            (() => GameEntry.DataTable, go.AddComponent<DataTableComponent>()),
            (() => GameEntry.Debugger, go.AddComponent<DebuggerComponent>()),
            (() => GameEntry.Download, go.AddComponent<DownloadComponent>()),
            (() => GameEntry.Entity, go.AddComponent<EntityComponent>()),
            (() => GameEntry.Event, go.AddComponent<EventComponent>()),
            (() => GameEntry.Fsm, go.AddComponent<FsmComponent>()),
            (() => GameEntry.Network, go.AddComponent<NetworkComponent>()),
            (() => GameEntry.ObjectPool, go.AddComponent<ObjectPoolComponent>()),
            (() => GameEntry.Procedure, go.AddComponent<ProcedureComponent>()),
            (() => GameEntry.Resource, go.AddComponent<ResourceComponent>()),
            (() => GameEntry.Scene, go.AddComponent<SceneComponent>()),
            (() => GameEntry.Setting, AddSetting(go)),
            (() => GameEntry.Sound, go.AddComponent<SoundComponent>()),
            (() => GameEntry.UI, go.AddComponent<UIComponent>()),
            (() => GameEntry.WebRequest, go.AddComponent<WebRequestComponent>()),
            (() => GameEntry.App, go.AddComponent<AppComponent>()),
            (() => GameEntry.BuiltinData, go.AddComponent<BuiltinDataComponent>()),
            (() => GameEntry.Game, go.AddComponent<GameComponent>()),
        };
        var probe = go.AddComponent<EarlyProbe>();
        go.AddComponent<GameEntry>();

        _world.Step(1 / 60.0);

        Assert.True(probe.SawEventSlot, "framework slots are filled before the first framework component starts");
        Assert.True(probe.SawGameSlot, "game slots too");
        foreach (var (slot, component) in expected)
        {
            // Compares references, so a different instance of the right type would fail as well.
            Assert.Same(component, slot());
        }
    }

    [Fact]
    public void Missing_components_leave_their_slots_null_and_a_new_world_clears_old_slots()
    {
        var go = new GameObject("Kestrel");
        var bus = go.AddComponent<EventComponent>();
        var app = go.AddComponent<AppComponent>();
        go.AddComponent<GameEntry>();
        _world.Step(1 / 60.0);

        Assert.Same(bus, GameEntry.Event);
        Assert.Same(app, GameEntry.App);
        // No component of this type was added; the slot must stay null, and the step above must
        // not fail because of it.
        Assert.Null(GameEntry.Setting);
        Assert.Null(GameEntry.Sound);
        Assert.Null(GameEntry.BuiltinData);
        Assert.Null(GameEntry.Game);

        _world.Dispose();
        // The new world gets no GameEntry and no step, so changing the world has to be enough to
        // empty the slots. Otherwise they would still hold components of the disposed world.
        _world = new World();
        Assert.Null(GameEntry.Event);
        Assert.Null(GameEntry.App);
    }

    private static SettingComponent AddSetting(GameObject go)
    {
        var setting = go.AddComponent<SettingComponent>();
        // Set before the first step, so the component already has a helper when it starts and
        // works in memory.
        setting.SetSettingHelper(new MemorySettingHelper());
        return setting;
    }
}
