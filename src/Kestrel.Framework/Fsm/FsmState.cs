namespace Kestrel.Framework.Fsm;

/// <summary>One state of a state machine. A machine holds one instance per state type.</summary>
public abstract class FsmState<TOwner> where TOwner : class
{
    /// <summary>Once, when the machine is created.</summary>
    protected virtual void OnInit(IFsm<TOwner> fsm)
    {
    }

    protected virtual void OnEnter(IFsm<TOwner> fsm)
    {
    }

    /// <summary>Every frame while current, with game and real elapsed seconds.</summary>
    protected virtual void OnUpdate(IFsm<TOwner> fsm, float elapseSeconds, float realElapseSeconds)
    {
    }

    /// <param name="isShutdown">True when the machine itself goes away rather than changing state.</param>
    protected virtual void OnLeave(IFsm<TOwner> fsm, bool isShutdown)
    {
    }

    /// <summary>Once, when the machine is destroyed.</summary>
    protected virtual void OnDestroy(IFsm<TOwner> fsm)
    {
    }

    // the machine calls the steps through these, so that every assembly overrides them as plain protected members
    internal void InternalInit(IFsm<TOwner> fsm) => OnInit(fsm);

    internal void InternalEnter(IFsm<TOwner> fsm) => OnEnter(fsm);

    internal void InternalUpdate(IFsm<TOwner> fsm, float elapseSeconds, float realElapseSeconds) => OnUpdate(fsm, elapseSeconds, realElapseSeconds);

    internal void InternalLeave(IFsm<TOwner> fsm, bool isShutdown) => OnLeave(fsm, isShutdown);

    internal void InternalDestroy(IFsm<TOwner> fsm) => OnDestroy(fsm);

    /// <summary>Leaves this state and enters the other at once, before the call returns (also from inside OnEnter).</summary>
    protected void ChangeState<TState>(IFsm<TOwner> fsm) where TState : FsmState<TOwner>
        => ChangeState(fsm, typeof(TState));

    protected void ChangeState(IFsm<TOwner> fsm, Type stateType)
    {
        ArgumentNullException.ThrowIfNull(fsm);
        if (fsm is not Fsm<TOwner> machine)
        {
            throw new ArgumentException($"{fsm.GetType().Name} is not a state machine of this framework.", nameof(fsm));
        }

        machine.ChangeState(stateType);
    }
}
