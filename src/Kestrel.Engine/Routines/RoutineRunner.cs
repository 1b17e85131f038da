using System.Collections;

namespace Kestrel.Engine.Routines;

/// <summary>
/// Steps every running routine of a world. A routine runs to its first yield when started; afterwards
/// plain yields (null or any other value) resume it in the next frame after the updates, <see cref="WaitForEndOfFrame"/>
/// after the late updates, the timed waits once enough game or real time has passed, a nested iterator runs inside it,
/// and a yielded <see cref="Routine"/> is waited for until it ends.
/// </summary>
public sealed class RoutineRunner
{
    private readonly World _world;
    private readonly List<Routine> _routines = new(128);
    private int _stopped;

    internal RoutineRunner(World world) => _world = world;

    /// <summary>Routines currently running.</summary>
    public int Count => _routines.Count - _stopped;

    public Routine Start(Behaviour? owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(owner, body);
        _routines.Add(r);
        Step(r);
        return r;
    }

    public void Stop(Routine routine)
    {
        if (!routine.IsRunning)
        {
            return;
        }

        routine.IsRunning = false;
        _stopped++;
    }

    public void StopAll(Behaviour owner)
    {
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.IsRunning && ReferenceEquals(r.Owner, owner))
            {
                Stop(r);
            }
        }
    }

    /// <summary>Resumes the routines whose wait is over; runs after the updates of a frame.</summary>
    internal void AdvanceFrame()
    {
        var clock = _world.Clock;
        int count = _routines.Count; // routines started during this pass already ran their first step
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning)
            {
                continue;
            }

            bool resume = r.Wait switch
            {
                Routine.WaitKind.NextFrame => true,
                Routine.WaitKind.GameTime => clock.Time >= r.WaitUntilTime,
                Routine.WaitKind.RealTime => clock.UnscaledTime >= r.WaitUntilTime,
                Routine.WaitKind.Custom => !r.WaitCustom!.KeepWaiting,
                Routine.WaitKind.Routine => !r.WaitRoutine!.IsRunning,
                _ => false,
            };

            if (resume)
            {
                Step(r);
            }
        }

        Sweep();
    }

    /// <summary>Resumes the routines that wait for the end of the frame.</summary>
    internal void AdvanceEndOfFrame()
    {
        int frame = _world.Clock.FrameCount;
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsRunning && r.Wait == Routine.WaitKind.EndOfFrame && r.EndOfFrameArmedFrame <= frame)
            {
                Step(r);
            }
        }

        Sweep();
    }

    private void Step(Routine r)
    {
        while (true)
        {
            bool more;
            try
            {
                more = r.Current.MoveNext();
            }
            catch
            {
                // a failing routine ends; the error goes to the caller of the frame, as any exception in an update
                Stop(r);
                throw;
            }

            if (!r.IsRunning)
            {
                return; // stopped itself (or its owner) from inside
            }

            if (!more)
            {
                if (r.TryPop())
                {
                    continue; // a nested routine ended: the outer one goes on at once
                }

                Stop(r);
                var next = r.Continuation;
                r.Continuation = null;
                if (next is not null && next.IsRunning && next.Wait == Routine.WaitKind.Routine && next.WaitRoutine == r)
                {
                    // the routine that waited for this one goes on in the same frame
                    Step(next);
                }

                return;
            }

            switch (r.Current.Current)
            {
                case null:
                    r.Wait = Routine.WaitKind.NextFrame;
                    return;
                case WaitForEndOfFrame:
                    r.Wait = Routine.WaitKind.EndOfFrame;
                    // outside a frame (started by a test or the host between frames) the end of the next frame is meant
                    r.EndOfFrameArmedFrame = World.InFrame ? _world.Clock.FrameCount : _world.Clock.FrameCount + 1;
                    return;
                case WaitForSeconds w:
                    r.Wait = Routine.WaitKind.GameTime;
                    r.WaitUntilTime = _world.Clock.Time + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    r.Wait = Routine.WaitKind.RealTime;
                    r.WaitUntilTime = _world.Clock.UnscaledTime + w.Seconds;
                    return;
                case CustomYieldInstruction c:
                    if (!c.KeepWaiting)
                    {
                        continue;
                    }

                    r.Wait = Routine.WaitKind.Custom;
                    r.WaitCustom = c;
                    return;
                case Routine other:
                    if (!other.IsRunning)
                    {
                        continue;
                    }

                    r.Wait = Routine.WaitKind.Routine;
                    r.WaitRoutine = other;
                    other.Continuation ??= r;
                    return;
                case IEnumerator nested:
                    r.Push(nested);
                    continue;
                default:
                    r.Wait = Routine.WaitKind.NextFrame;
                    return;
            }
        }
    }

    private void Sweep()
    {
        if (_stopped == 0)
        {
            return;
        }

        int w = 0;
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.IsRunning)
            {
                _routines[w++] = r;
            }
        }

        _routines.RemoveRange(w, _routines.Count - w);
        _stopped = 0;
    }
}
