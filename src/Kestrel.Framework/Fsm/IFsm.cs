namespace Kestrel.Framework.Fsm;

/// <summary>A state machine over an owner: its states, the current one, and named data shared by the states.</summary>
public interface IFsm<TOwner> where TOwner : class
{
    string Name { get; }

    TOwner Owner { get; }

    int FsmStateCount { get; }

    /// <summary>True from <see cref="Start{TState}"/> until the machine is destroyed.</summary>
    bool IsRunning { get; }

    bool IsDestroyed { get; }

    FsmState<TOwner>? CurrentState { get; }

    /// <summary>Game-time seconds spent in the current state.</summary>
    float CurrentStateTime { get; }

    void Start<TState>() where TState : FsmState<TOwner>;

    void Start(Type stateType);

    bool HasState<TState>() where TState : FsmState<TOwner>;

    bool HasState(Type stateType);

    TState? GetState<TState>() where TState : FsmState<TOwner>;

    FsmState<TOwner>? GetState(Type stateType);

    FsmState<TOwner>[] GetAllStates();

    bool HasData(string name);

    /// <summary>The variable under the name, or null; a variable of another type is an error.</summary>
    TData? GetData<TData>(string name) where TData : Variable;

    Variable? GetData(string name);

    /// <summary>
    /// Keeps the variable under the name. The machine owns it from now on: when it is overwritten by another
    /// variable or removed, it goes back to the reference pool.
    /// </summary>
    void SetData<TData>(string name, TData data) where TData : Variable;

    void SetData(string name, Variable data);

    bool RemoveData(string name);
}
