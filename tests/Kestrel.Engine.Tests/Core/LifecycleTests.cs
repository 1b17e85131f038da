/*
 * Pins down the order in which a Behaviour's callbacks run as objects are activated, stepped,
 * disabled and destroyed. Probe writes each callback to a list as "id.Callback", and the tests
 * compare that list after changing state or calling World.Step, which runs one frame. Activation
 * callbacks appear at once, while Start, the updates and destruction wait for a step. Tests clear
 * the list between phases, so each assertion covers just the calls since the last clear.
 */
using Kestrel.Engine;

namespace Kestrel.Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly World _world = new();
    private readonly List<string> _log = new();

    public void Dispose() => _world.Dispose();

    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// Null until the test attaches a list; callbacks that run before then leave no trace.
        /// </summary>
        public List<string>? Log;
        public string Id = "";
        public int Order;

        public override int ExecutionOrder => Order;

        protected override void Awake() => Log?.Add($"{Id}.Awake");
        protected override void OnEnable() => Log?.Add($"{Id}.OnEnable");
        protected override void Start() => Log?.Add($"{Id}.Start");
        protected override void Update() => Log?.Add($"{Id}.Update");
        protected override void LateUpdate() => Log?.Add($"{Id}.LateUpdate");
        protected override void OnDisable() => Log?.Add($"{Id}.OnDisable");
        protected override void OnDestroy() => Log?.Add($"{Id}.OnDestroy");
    }

    /// <summary>
    /// The wake happens inside the last SetActive call, once log, id and order are in place. If go
    /// was inactive to begin with, it is left inactive and the probe stays asleep.
    /// </summary>
    private Probe AddProbe(GameObject go, string id, int order = 0)
    {
        // AddComponent wakes at once, so the log must be attached first: build on an inactive object
        bool was = go.ActiveSelf;
        go.SetActive(false);
        var p = go.AddComponent<Probe>();
        p.Log = _log;
        p.Id = id;
        p.Order = order;
        go.SetActive(was);
        return p;
    }

    [Fact]
    public void Awake_enable_start_update_late_update_then_disable_before_destroy()
    {
        var go = new GameObject("a");
        AddProbe(go, "a");
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, _log);

        _world.Step(0.016);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate" }, _log);

        _log.Clear();
        EngineObject.Destroy(go);
        Assert.True(go.IsAlive); // deferred to the end of the frame
        _world.Step(0.016);
        // The doomed object still gets its full frame: Update and LateUpdate come before the
        // teardown, and OnDisable before OnDestroy.
        Assert.Equal(new[] { "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy" }, _log);
        Assert.False(go.IsAlive);

        _log.Clear();
        _world.Step(0.016);
        Assert.Empty(_log);
    }

    [Fact]
    public void Inactive_object_wakes_only_when_activated_and_deactivation_disables_children()
    {
        var parent = new GameObject("p");
        parent.SetActive(false);
        var child = new GameObject("c");
        // Parented before the probe is added, so the probe never sees an active hierarchy and its
        // log can be attached without missing a callback.
        child.Transform.SetParent(parent.Transform);
        var probe = child.AddComponent<Probe>();
        probe.Log = _log;
        probe.Id = "c";
        Assert.Empty(_log); // the child is not active in the hierarchy

        parent.SetActive(true);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, _log);

        _log.Clear();
        parent.SetActive(false);
        Assert.Equal(new[] { "c.OnDisable" }, _log);
        // The child's own flag is untouched by the parent; just the combined state changes.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);

        _log.Clear();
        _world.Step(0.016);
        Assert.Empty(_log); // no Start or Update while inactive

        parent.SetActive(true);
        _world.Step(0.016);
        // Awake is not repeated on the second activation. Start does appear, because no step ran
        // during the first active spell.
        Assert.Equal(new[] { "c.OnEnable", "c.Start", "c.Update", "c.LateUpdate" }, _log);
    }

    [Fact]
    public void Disabled_behaviour_awakes_but_starts_only_in_the_frame_it_is_first_enabled()
    {
        var go = new GameObject("a");
        go.SetActive(false);
        var p = go.AddComponent<Probe>();
        p.Log = _log;
        p.Id = "a";
        // Disabled while the object is still inactive, so activation wakes the probe without
        // enabling it.
        p.Enabled = false;
        go.SetActive(true);
        Assert.Equal(new[] { "a.Awake" }, _log);

        _world.Step(0.016);
        _world.Step(0.016);
        Assert.Equal(new[] { "a.Awake" }, _log);

        p.Enabled = true;
        _world.Step(0.016);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate" }, _log);
    }

    [Fact]
    public void Updates_run_by_execution_order_then_creation_order()
    {
        AddProbe(new GameObject("x"), "late", 10);
        AddProbe(new GameObject("y"), "first", -5);
        AddProbe(new GameObject("z"), "mid1");
        AddProbe(new GameObject("w"), "mid2");
        _world.Step(0.016);
        // Drops the wake and start entries, leaving the second frame to be judged.
        _log.Clear();
        _world.Step(0.016);
        // The leading dot matters: "late.LateUpdate" ends with "Update" but not with ".Update".
        var updates = _log.Where(l => l.EndsWith(".Update")).ToArray();
        // Orders are -5, 0, 0 and 10; the two equal ones keep the order in which they were
        // created.
        Assert.Equal(new[] { "first.Update", "mid1.Update", "mid2.Update", "late.Update" }, updates);
    }

    [Fact]
    public void A_behaviour_created_during_update_starts_next_frame_before_its_first_update()
    {
        var spawner = new GameObject("s").AddComponent<Spawner>();
        // Attaching the list after AddComponent is soon enough here, since Spawner reads it in
        // Update and not while waking.
        spawner.Log = _log;
        _world.Step(0.016); // spawns during its first update
        Assert.DoesNotContain("spawned.Start", _log);
        Assert.Contains("spawned.Awake", _log);

        _world.Step(0.016);
        int start = _log.IndexOf("spawned.Start");
        int update = _log.IndexOf("spawned.Update");
        // IndexOf gives -1 for a missing entry, and any found update would be greater than that,
        // so the start is checked on its own.
        Assert.True(start >= 0 && update > start);
    }

    private sealed class Spawner : Behaviour
    {
        public List<string>? Log;
        private bool _done;

        protected override void Update()
        {
            // Spawns a single object over both steps, so the indexes in the log belong to one
            // probe.
            if (_done)
            {
                return;
            }

            _done = true;
            var go = new GameObject("spawned");
            go.SetActive(false);
            var p = go.AddComponent<Probe>();
            p.Log = Log;
            p.Id = "spawned";
            // Wakes the new probe in the middle of the running update, which puts its Awake in
            // this frame and its Start in the next.
            go.SetActive(true);
        }
    }

    [Fact]
    public void Destroying_a_parent_destroys_children_first_and_detaches()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        AddProbe(parent, "p");
        AddProbe(child, "c");
        _world.Step(0.016);
        _log.Clear();

        EngineObject.Destroy(parent);
        _world.Step(0.016);
        // Updates follow the order in which the probes were added, parent first. Teardown goes the
        // other way: the child is disabled and destroyed completely before the parent is touched.
        Assert.Equal(new[] { "p.Update", "c.Update", "p.LateUpdate", "c.LateUpdate", "c.OnDisable", "c.OnDestroy", "p.OnDisable", "p.OnDestroy" }, _log);
        Assert.False(child.IsAlive);
        Assert.DoesNotContain(parent, _world.Roots);
    }

    [Fact]
    public void Destroying_one_component_keeps_the_object()
    {
        var go = new GameObject("a");
        var p = AddProbe(go, "a");
        // Passing the component instead of its object limits the destruction to that component,
        // and it too is carried out by the next step.
        EngineObject.Destroy(p);
        _world.Step(0.016);
        Assert.True(go.IsAlive);
        Assert.Null(go.GetComponent<Probe>());
        Assert.Contains("a.OnDestroy", _log);
    }
}
