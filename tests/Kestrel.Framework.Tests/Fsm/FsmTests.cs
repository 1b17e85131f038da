/*
 * Drives state machines through an FsmComponent in a live World and checks callback order, refused
 * calls, shutdown and the typed data a machine carries. The states only append to the log of a
 * shared Owner and then run an optional delegate, so a test scripts a transition by setting the
 * delegate of the callback it should start from. Stepping the world is what updates a running
 * machine. The log is compared as a whole list, which pins order as well as presence, and it is
 * cleared between phases so that one phase is read at a time.
 */
using Kestrel.Engine;
using Kestrel.Framework.Fsm;

namespace Kestrel.Framework.Tests.Fsm;

public sealed class FsmTests : IDisposable
{
    private readonly World _world = new();
    private readonly FsmComponent _manager;
    private readonly Owner _owner = new();

    /// <summary>
    /// Field initialisers run before this body, so the world already exists when the game object is
    /// created. xUnit builds a new instance per test, which gives each one an empty log and its own
    /// machines.
    /// </summary>
    public FsmTests()
    {
        _manager = new GameObject("Framework").AddComponent<FsmComponent>();
    }

    public void Dispose() => _world.Dispose();

    public sealed class Owner
    {
        public List<string> Log { get; } = new();
    }

    /// <summary>
    /// The callbacks log before they invoke their delegate, so a transition made by the delegate
    /// appears after the line of the callback that caused it, as in "A update", "A leave".
    /// </summary>
    public abstract class Logged : FsmState<Owner>
    {
        public Action<Logged, IFsm<Owner>>? OnEnterDo { get; set; }

        public Action<Logged, IFsm<Owner>>? OnUpdateDo { get; set; }

        public Action<Logged, IFsm<Owner>>? OnLeaveDo { get; set; }

        private string Tag => GetType().Name;

        /// <summary>
        /// Forwards to the inherited ChangeState so that a test can ask for a transition from a
        /// delegate or from outside the callbacks altogether.
        /// </summary>
        public void Go<TState>(IFsm<Owner> fsm) where TState : FsmState<Owner> => ChangeState<TState>(fsm);

        protected override void OnInit(IFsm<Owner> fsm) => fsm.Owner.Log.Add($"{Tag} init");

        protected override void OnEnter(IFsm<Owner> fsm)
        {
            fsm.Owner.Log.Add($"{Tag} enter");
            OnEnterDo?.Invoke(this, fsm);
        }

        protected override void OnUpdate(IFsm<Owner> fsm, float elapseSeconds, float realElapseSeconds)
        {
            fsm.Owner.Log.Add($"{Tag} update");
            OnUpdateDo?.Invoke(this, fsm);
        }

        protected override void OnLeave(IFsm<Owner> fsm, bool isShutdown)
        {
            fsm.Owner.Log.Add(isShutdown ? $"{Tag} leave shutdown" : $"{Tag} leave");
            OnLeaveDo?.Invoke(this, fsm);
        }

        protected override void OnDestroy(IFsm<Owner> fsm) => fsm.Owner.Log.Add($"{Tag} destroy");
    }

    public sealed class A : Logged;

    public sealed class B : Logged;

    public sealed class C : Logged;

    [Fact]
    public void Changes_run_leave_then_enter_at_once_and_a_state_left_from_its_enter_is_never_updated()
    {
        var a = new A();
        var b = new B();
        a.OnUpdateDo = (s, fsm) => s.Go<B>(fsm);
        b.OnEnterDo = (s, fsm) => s.Go<C>(fsm);
        // Creation already runs the init callback of the states, in the order they are passed,
        // though nothing is running until Start.
        var fsm = _manager.CreateFsm("m", _owner, a, b, new C());
        Assert.Equal(["A init", "B init", "C init"], _owner.Log);
        Assert.False(fsm.IsRunning);

        _owner.Log.Clear();
        fsm.Start<A>();
        Assert.Equal(["A enter"], _owner.Log);

        _owner.Log.Clear();
        _world.Step(0.1);
        // One step carries the whole chain: A moves on in its update, B in its enter, and C is
        // reached before the step returns. C gets no update in that step, so its state time is
        // still zero.
        Assert.Equal(["A update", "A leave", "B enter", "B leave", "C enter"], _owner.Log);
        Assert.IsType<C>(fsm.CurrentState);
        Assert.Equal(0f, fsm.CurrentStateTime);

        _owner.Log.Clear();
        _world.Step(0.1);
        Assert.Equal(["C update"], _owner.Log);
        Assert.Equal(0.1f, fsm.CurrentStateTime, 5);
    }

    [Fact]
    public void States_changing_each_other_from_their_enter_steps_fail_with_a_clear_error()
    {
        // Each enter asks for the other state, so the changes nest without end unless the machine
        // stops them. The error must carry the machine's name, here "loop".
        var a = new A { OnEnterDo = (s, fsm) => s.Go<B>(fsm) };
        var b = new B { OnEnterDo = (s, fsm) => s.Go<A>(fsm) };
        var fsm = _manager.CreateFsm("loop", _owner, a, b);

        var ex = Assert.Throws<InvalidOperationException>(() => fsm.Start<A>());
        Assert.Contains("nested more than", ex.Message);
        Assert.Contains("loop", ex.Message);
    }

    [Fact]
    public void Misuse_is_refused()
    {
        // This delegate asks for a change while A is already being left, which sets up the "while
        // leaving" refusal below.
        var a = new A { OnLeaveDo = (s, fsm) => s.Go<B>(fsm) };
        var fsm = _manager.CreateFsm("misuse", _owner, a, new B());

        Assert.Throws<InvalidOperationException>(() => a.Go<B>(fsm)); // not started
        Assert.Throws<InvalidOperationException>(() => fsm.Start<C>()); // no such state
        fsm.Start<A>();
        Assert.Throws<InvalidOperationException>(() => fsm.Start<A>()); // already running
        var ex = Assert.Throws<InvalidOperationException>(() => a.Go<B>(fsm)); // change asked while leaving
        Assert.Contains("while leaving", ex.Message);
        // Cleared so that a later leave, such as one made by a shutdown, does not ask for a change
        // again.
        a.OnLeaveDo = null;
        Assert.Throws<InvalidOperationException>(() => _manager.CreateFsm("misuse", _owner, new A()));
        // The name is new, so the repeated state type is the only thing to refuse.
        Assert.Throws<ArgumentException>(() => _manager.CreateFsm("twice", _owner, new A(), new A()));
    }

    [Fact]
    public void Destroying_leaves_with_shutdown_destroys_every_state_and_returns_the_data_to_the_pool()
    {
        var fsm = _manager.CreateFsm(_owner, new A(), new B());
        // Starting B shows that only the current state is left, while both are destroyed in
        // creation order.
        fsm.Start<B>();
        VarInt32 kept = 42;
        fsm.SetData("n", kept);
        _owner.Log.Clear();

        Assert.True(_manager.DestroyFsm(fsm));

        Assert.Equal(["B leave shutdown", "A destroy", "B destroy"], _owner.Log);
        Assert.True(fsm.IsDestroyed);
        Assert.False(fsm.IsRunning);
        Assert.False(_manager.HasFsm<Owner>());
        Assert.Equal(0, _manager.Count);
        // The reference outlives the machine but its value went from 42 to 0, because releasing a
        // variable resets it. Code must not go on reading a variable after its machine is
        // destroyed.
        Assert.Equal(0, kept.Value);
    }

    public static TheoryData<Variable, object> Variables => new()
    {
        { new VarInt32(-7), -7 },
        { new VarInt64(long.MaxValue), long.MaxValue },
        { new VarBoolean(true), true },
        { new VarString("Role/Butler"), "Role/Butler" },
    };

    /// <summary>
    /// The expected value is boxed, so its runtime type can be compared with the variable's Type:
    /// -7 must report Int32, not just an equal number.
    /// </summary>
    [Theory]
    [MemberData(nameof(Variables))]
    public void Data_is_kept_typed_by_name(Variable variable, object expected)
    {
        var fsm = _manager.CreateFsm(_owner, new A());
        Assert.False(fsm.HasData("key"));
        Assert.Null(fsm.GetData("key"));

        fsm.SetData("key", variable);

        Assert.True(fsm.HasData("key"));
        Assert.Same(variable, fsm.GetData("key"));
        Assert.Equal(expected, fsm.GetData("key")!.GetValue());
        Assert.Equal(expected.GetType(), variable.Type);
        Assert.True(fsm.RemoveData("key"));
        Assert.False(fsm.HasData("key"));
        Assert.False(fsm.RemoveData("key"));
    }

    [Fact]
    public void Plain_values_convert_to_and_from_variables()
    {
        var fsm = _manager.CreateFsm(_owner, new A());
        // Naming the type argument makes the compiler convert the plain value to a variable;
        // inference would pick int instead.
        fsm.SetData<VarInt32>("DramaId", 3);
        fsm.SetData<VarInt64>("Stamp", 1_700_000_000_000L);
        fsm.SetData<VarBoolean>("Passed", true);
        fsm.SetData<VarString>("RoleName", "Role/Maid");

        int dramaId = fsm.GetData<VarInt32>("DramaId")!;
        long stamp = fsm.GetData<VarInt64>("Stamp")!;
        bool passed = fsm.GetData<VarBoolean>("Passed")!;
        string roleName = fsm.GetData<VarString>("RoleName")!;

        Assert.Equal(3, dramaId);
        Assert.Equal(1_700_000_000_000L, stamp);
        Assert.True(passed);
        Assert.Equal("Role/Maid", roleName);
        Assert.Null(fsm.GetData<VarInt32>("RoleId"));
        // A missing name gives null, but a name holding another type throws and reports the type
        // actually stored.
        var ex = Assert.Throws<InvalidOperationException>(() => fsm.GetData<VarInt32>("RoleName"));
        Assert.Contains("VarString", ex.Message);
    }

    [Fact]
    public void An_overwritten_variable_goes_back_to_the_pool_unless_another_name_still_holds_it()
    {
        var fsm = _manager.CreateFsm(_owner, new A());
        VarInt32 first = 1;
        // One instance now sits under two names, so replacing either must not release it while the
        // other remains.
        fsm.SetData("a", first);
        fsm.SetData("b", first);

        fsm.SetData<VarInt32>("a", 2);
        Assert.Equal(1, first.Value); // still held under "b"
        Assert.Equal(1, fsm.GetData<VarInt32>("b")!.Value);

        fsm.SetData<VarInt32>("b", 3);
        // The last name has let go, so the instance is released and reset, and the next conversion
        // below takes that same instance from the pool.
        Assert.Equal(0, first.Value);
        VarInt32 reused = 4;
        Assert.Same(first, reused);
        Assert.Equal(2, fsm.GetData<VarInt32>("a")!.Value);
    }
}
