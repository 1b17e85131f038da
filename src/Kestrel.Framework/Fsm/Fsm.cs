/*
 * Runs one state at a time for an owner, with named variables that the states share. Create
 * registers and initialises the states, Start enters the first one, and ChangeState leaves the
 * current state and enters the next; Update passes frame time to whichever state is current.
 * Shutdown ends the machine for good and returns its variables to the reference pool. A stored
 * variable belongs to the machine, which releases it once no name holds it any more.
 */
namespace Kestrel.Framework.Fsm;

/// <summary>
/// A state machine. A change of state runs the current state's leave and the next state's enter before it
/// returns, from wherever it is asked for (an enter, an update, a screen's callback).
/// </summary>
public sealed class Fsm<TOwner> : IFsm<TOwner>, IFsmDriver where TOwner : class
{
    /// <summary>
    /// How deep changes may nest (a change asked from the enter of a state entered by a change...). A launch
    /// chain is a handful deep; beyond this the states are changing each other in a loop.
    /// </summary>
    internal const int MaxNestedChanges = 32;

    /// <summary>
    /// Keyed by the exact runtime type of each state, so looking up a base type finds nothing.
    /// </summary>
    private readonly Dictionary<Type, FsmState<TOwner>> _states;
    private readonly FsmState<TOwner>[] _stateOrder;
    private readonly Dictionary<string, Variable> _data = new(StringComparer.Ordinal);
    private FsmState<TOwner>? _currentState;
    /// <summary>
    /// Set only while a state's leave step runs, so that ChangeState can refuse a request made from
    /// inside it.
    /// </summary>
    private FsmState<TOwner>? _leavingState;
    private float _currentStateTime;
    /// <summary>
    /// Counts the ChangeState calls now on the stack; a change asked for from an enter step runs
    /// inside the one that entered it.
    /// </summary>
    private int _changeDepth;
    private bool _isDestroyed;

    private Fsm(string name, TOwner owner, FsmState<TOwner>[] states)
    {
        Name = name;
        Owner = owner;
        _stateOrder = states;
        _states = new Dictionary<Type, FsmState<TOwner>>(states.Length);
    }

    /// <summary>Makes a machine over the states (one per type) and runs their OnInit in the order given.</summary>
    internal static Fsm<TOwner> Create(string? name, TOwner owner, IEnumerable<FsmState<TOwner>> states)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(states);
        // Copies the sequence, so it is enumerated once and later changes to the caller's
        // collection have no effect here.
        var list = states.ToArray();
        if (list.Length == 0)
        {
            throw new ArgumentException("A state machine needs at least one state.", nameof(states));
        }

        var fsm = new Fsm<TOwner>(name ?? string.Empty, owner, list);
        foreach (var state in list)
        {
            if (state is null)
            {
                throw new ArgumentException("A state is null.", nameof(states));
            }

            if (!fsm._states.TryAdd(state.GetType(), state))
            {
                throw new ArgumentException($"The state {state.GetType().FullName} is given twice.", nameof(states));
            }
        }

        // A separate loop, so every state is checked and registered before the first init runs. An
        // init step can therefore look up any other state, and a bad list fails before any state
        // was initialised.
        foreach (var state in list)
        {
            state.InternalInit(fsm);
        }

        return fsm;
    }

    public string Name { get; }

    public TOwner Owner { get; }

    public int FsmStateCount => _stateOrder.Length;

    public bool IsRunning => _currentState is not null;

    public bool IsDestroyed => _isDestroyed;

    public FsmState<TOwner>? CurrentState => _currentState;

    public float CurrentStateTime => _currentStateTime;

    public void Start<TState>() where TState : FsmState<TOwner> => Start(typeof(TState));

    public void Start(Type stateType)
    {
        ThrowIfDestroyed();
        if (IsRunning)
        {
            throw new InvalidOperationException($"The state machine '{Name}' is already running.");
        }

        var state = RequireState(stateType);
        _currentStateTime = 0f;
        // Set before the enter step, so the machine already counts as running and that step may
        // ask for a change of state.
        _currentState = state;
        state.InternalEnter(this);
    }

    public bool HasState<TState>() where TState : FsmState<TOwner> => _states.ContainsKey(typeof(TState));

    public bool HasState(Type stateType)
    {
        ArgumentNullException.ThrowIfNull(stateType);
        return _states.ContainsKey(stateType);
    }

    public TState? GetState<TState>() where TState : FsmState<TOwner>
        => _states.TryGetValue(typeof(TState), out var state) ? (TState)state : null;

    public FsmState<TOwner>? GetState(Type stateType)
    {
        ArgumentNullException.ThrowIfNull(stateType);
        return _states.TryGetValue(stateType, out var state) ? state : null;
    }

    /// <summary>
    /// Hands out a copy, because Shutdown walks the original array.
    /// </summary>
    public FsmState<TOwner>[] GetAllStates() => (FsmState<TOwner>[])_stateOrder.Clone();

    public bool HasData(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _data.ContainsKey(name);
    }

    public TData? GetData<TData>(string name) where TData : Variable
    {
        var data = GetData(name);
        if (data is null)
        {
            return null;
        }

        // A missing name gives null, but a value of another type throws, so a type mix-up is not
        // taken for absent data.
        return data as TData ?? throw new InvalidOperationException(
            $"The data '{name}' of '{Name}' is a {data.GetType().Name}, not a {typeof(TData).Name}.");
    }

    public Variable? GetData(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _data.TryGetValue(name, out var data) ? data : null;
    }

    public void SetData<TData>(string name, TData data) where TData : Variable => SetData(name, (Variable)data);

    public void SetData(string name, Variable data)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(data);
        ThrowIfDestroyed();
        // The new value is stored before the old one is considered for release, because
        // ReleaseIfUnused searches what is stored now. Setting the same variable again under its
        // name releases nothing.
        _data.TryGetValue(name, out var old);
        _data[name] = data;
        if (old is not null && !ReferenceEquals(old, data))
        {
            ReleaseIfUnused(old);
        }
    }

    public bool RemoveData(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!_data.Remove(name, out var old))
        {
            return false;
        }

        ReleaseIfUnused(old);
        return true;
    }

    internal void ChangeState(Type stateType)
    {
        ThrowIfDestroyed();
        var next = RequireState(stateType);
        var current = _currentState ?? throw new InvalidOperationException(
            $"The state machine '{Name}' is not running: start it before changing state.");
        // The current state has not been replaced yet during its leave step, so a change accepted
        // here would make it leave a second time.
        if (_leavingState is not null)
        {
            throw new InvalidOperationException(
                $"{_leavingState.GetType().Name} asked for {stateType.Name} while leaving '{Name}'; change state from an enter or update instead.");
        }

        // The depth is 0 for an outermost change, so 32 changes may be nested and the 33rd throws.
        // This gives a readable error where a loop of enter steps would otherwise overflow the
        // stack.
        if (_changeDepth >= MaxNestedChanges)
        {
            throw new InvalidOperationException(
                $"State changes of '{Name}' nested more than {MaxNestedChanges} deep ({current.GetType().Name} to {stateType.Name}): states keep changing state from their enter steps in a loop.");
        }

        _changeDepth++;
        try
        {
            _leavingState = current;
            try
            {
                current.InternalLeave(this, false);
            }
            finally
            {
                // Cleared before the next state enters, since a change from an enter step is
                // allowed. If the leave step throws, the old state stays current and the next one
                // is not entered.
                _leavingState = null;
            }

            // Time and state are switched before the enter step. If that step changes state again,
            // the nested change has finished by the time this call returns, and the deepest state
            // entered is the current one.
            _currentStateTime = 0f;
            _currentState = next;
            next.InternalEnter(this);
        }
        finally
        {
            _changeDepth--;
        }
    }

    internal void Update(float elapseSeconds, float realElapseSeconds)
    {
        var current = _currentState;
        if (current is null || _isDestroyed)
        {
            return;
        }

        // Time is added before the update, so the state sees this frame included: 1.5 s plus a 0.1
        // s frame reads 1.6 s. If the update changes state, the count restarts at zero for the new
        // state.
        _currentStateTime += elapseSeconds;
        current.InternalUpdate(this, elapseSeconds, realElapseSeconds);
    }

    /// <summary>The current state leaves with isShutdown, every state is destroyed, the data goes back to the pool.</summary>
    internal void Shutdown()
    {
        if (_isDestroyed)
        {
            return;
        }

        // Set first, so a repeated call returns at once and the leave and destroy steps can
        // neither change state nor set data. They can still read the data, which is cleared only
        // afterwards.
        _isDestroyed = true;
        try
        {
            _currentState?.InternalLeave(this, true);
            foreach (var state in _stateOrder)
            {
                state.InternalDestroy(this);
            }
        }
        finally
        {
            _currentState = null;
            _currentStateTime = 0f;
            // Distinct makes a variable kept under two names go back to the pool once, not twice.
            // Being in the finally block, this also happens when a leave or destroy step throws.
            var held = _data.Values.Distinct().ToArray();
            _data.Clear();
            foreach (var v in held)
            {
                ReferencePool.Release(v);
            }
        }
    }

    /// <summary>
    /// These explicit members let a caller drive the machine without knowing its owner type.
    /// </summary>
    Type IFsmDriver.OwnerType => typeof(TOwner);

    void IFsmDriver.Update(float elapseSeconds, float realElapseSeconds) => Update(elapseSeconds, realElapseSeconds);

    void IFsmDriver.Shutdown() => Shutdown();

    private FsmState<TOwner> RequireState(Type stateType)
    {
        ArgumentNullException.ThrowIfNull(stateType);
        return _states.TryGetValue(stateType, out var state)
            ? state
            : throw new InvalidOperationException($"The state machine '{Name}' has no state {stateType.FullName}.");
    }

    private void ReleaseIfUnused(Variable v)
    {
        // the same variable may be kept under two names; it stays out of the pool while either holds it
        foreach (var other in _data.Values)
        {
            if (ReferenceEquals(other, v))
            {
                return;
            }
        }

        ReferencePool.Release(v);
    }

    private void ThrowIfDestroyed()
    {
        if (_isDestroyed)
        {
            throw new InvalidOperationException($"The state machine '{Name}' has been destroyed.");
        }
    }
}
