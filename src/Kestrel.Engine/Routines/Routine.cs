using System.Collections;

namespace Kestrel.Engine;

/// <summary>A running routine: an iterator stepped once per frame (or as its yields ask), owned by a behaviour.</summary>
public sealed class Routine
{
    internal enum WaitKind
    {
        NextFrame,
        EndOfFrame,
        GameTime,
        RealTime,
        Custom,
        Routine,
    }

    private Stack<IEnumerator>? _stack;

    internal Routine(Behaviour? owner, IEnumerator body)
    {
        Owner = owner;
        Current = body;
    }

    public Behaviour? Owner { get; }

    /// <summary>True until the routine ends or is stopped.</summary>
    public bool IsRunning { get; internal set; } = true;

    internal IEnumerator Current;
    internal WaitKind Wait;
    internal double WaitUntilTime;
    internal CustomYieldInstruction? WaitCustom;
    internal Routine? WaitRoutine;
    internal int EndOfFrameArmedFrame;

    /// <summary>A routine that yielded this one and goes on the moment this one ends.</summary>
    internal Routine? Continuation;

    internal void Push(IEnumerator nested)
    {
        _stack ??= new Stack<IEnumerator>(2);
        _stack.Push(Current);
        Current = nested;
    }

    internal bool TryPop()
    {
        if (_stack is null || _stack.Count == 0)
        {
            return false;
        }

        Current = _stack.Pop();
        return true;
    }
}
