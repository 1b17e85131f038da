/*
 * Holds the tweens of one world in a list and advances them in creation order. The Tween
 * constructor adds each tween, and one later placed in a sequence is skipped here because the
 * sequence drives it. Killed and nested tweens are only noted at first; Sweep removes them once no
 * Advance pass is running.
 */
namespace Kestrel.Engine.Tweening;

/// <summary>Runs every live tween of a world once per frame.</summary>
public sealed class TweenManager
{
    private readonly World _world;
    private readonly List<Tween> _tweens = new(64);
    private bool _needsSweep;
    /// <summary>
    /// While set, Sweep does nothing, so a callback that kills tweens cannot shift the entries
    /// under the loop in Advance.
    /// </summary>
    private bool _advancing;

    internal TweenManager(World world) => _world = world;

    internal World World => _world;

    /// <summary>Tweens the manager drives that are still active (tweens inside sequences are not counted).</summary>
    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _tweens.Count; i++)
            {
                var t = _tweens[i];
                if (t.IsActive() && !t.IsNested)
                {
                    n++;
                }
            }

            return n;
        }
    }

    internal void Add(Tween tween) => _tweens.Add(tween);

    internal void NoteKilled() => _needsSweep = true;

    /// <summary>
    /// A nested tween was added to the list when it was constructed, so its entry has to be swept
    /// out.
    /// </summary>
    internal void NoteNested() => _needsSweep = true;

    internal void Advance(float deltaTime, float unscaledDeltaTime)
    {
        int frame = _world.Clock.FrameCount;
        bool inFrame = World.InFrame;
        _advancing = true;
        try
        {
            // tweens made by callbacks during this pass wait for the next frame
            int count = _tweens.Count;
            for (int i = 0; i < count; i++)
            {
                var t = _tweens[i];
                if (!t.IsActive() || t.IsNested)
                {
                    continue;
                }

                // Tested before the pause check, so a paused tween with a dead target ends too.
                // Kill without completing writes no value to the target, but OnKill still runs.
                if (t.IsTargetDead)
                {
                    t.Kill();
                    continue;
                }

                if (t.ShouldSkip(frame, inFrame))
                {
                    continue;
                }

                t.Advance(t.IgnoreTimeScale ? unscaledDeltaTime : deltaTime);
            }
        }
        finally
        {
            // Reset even when a callback throws; otherwise no later sweep would run. The sweep
            // request stays set for the next one.
            _advancing = false;
        }

        Sweep();
    }

    /// <summary>Kills the tweens whose target is <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        int killed = 0;
        int count = _tweens.Count;
        // OnComplete or OnKill may kill other tweens and trigger a sweep that shortens the list,
        // so the current size is checked as well as the size at the start.
        for (int i = 0; i < count && i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.IsActive() && !t.IsNested && ReferenceEquals(t.Target, target))
            {
                t.Kill(complete);
                killed++;
            }
        }

        Sweep();
        return killed;
    }

    /// <summary>True when an active tween has <paramref name="target"/> as its target.</summary>
    public bool IsTweening(object target)
    {
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.IsActive() && !t.IsNested && ReferenceEquals(t.Target, target))
            {
                return true;
            }
        }

        return false;
    }

    public void KillAll()
    {
        int count = _tweens.Count;
        for (int i = 0; i < count && i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            // Nested tweens are killed through their sequence, whose MarkKilled passes on to its
            // items.
            if (!t.IsNested)
            {
                t.Kill();
            }
        }

        Sweep();
    }

    private void Sweep()
    {
        if (!_needsSweep || _advancing)
        {
            return;
        }

        // Compacts in place and keeps the order: with live, killed, live, the third entry moves to
        // index 1, w ends at 2 and the last slot is removed.
        int w = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.IsActive() && !t.IsNested)
            {
                _tweens[w++] = t;
            }
        }

        _tweens.RemoveRange(w, _tweens.Count - w);
        _needsSweep = false;
    }
}
