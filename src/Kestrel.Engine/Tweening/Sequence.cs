namespace Kestrel.Engine.Tweening;

/// <summary>
/// Tweens, pauses and callbacks laid out on one timeline and played as one tween. The tweens placed in it are
/// driven by it alone; when it restarts a loop they go back to their start values.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<SequenceItem> _items = new(4);
    private float _lastStart;
    private float _cursor = -1f; // position on the timeline after easing; -1 is before the start
    private int _appliedLoop;

    internal Sequence(TweenManager manager)
        : base(manager, Ease.Linear)
    {
    }

    /// <summary>Adds a tween after everything already in the sequence.</summary>
    public Sequence Append(Tween tween) => Place(_duration, tween);

    /// <summary>Adds a tween at the same start as the one appended or inserted last.</summary>
    public Sequence Join(Tween tween) => Place(_lastStart, tween);

    /// <summary>Adds a tween at a point of the timeline, in seconds.</summary>
    public Sequence Insert(float atPosition, Tween tween) => Place(Math.Max(0f, atPosition), tween);

    /// <summary>Adds a pause after everything already in the sequence.</summary>
    public Sequence AppendInterval(float interval)
    {
        EnsureEditable();
        _duration += Math.Max(0f, interval);
        return this;
    }

    /// <summary>Adds a call at the end of everything already in the sequence.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback(_duration, callback);

    public Sequence InsertCallback(float atPosition, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        EnsureEditable();
        atPosition = Math.Max(0f, atPosition);
        _items.Add(new SequenceItem(atPosition, 0f, null, callback));
        _duration = Math.Max(_duration, atPosition);
        return this;
    }

    private Sequence Place(float at, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        EnsureEditable();
        if (ReferenceEquals(tween, this) || tween.IsNested || tween.HasStarted || !tween.IsActive())
        {
            throw new ArgumentException("Only a fresh tween that is not in another sequence can be added to a sequence.", nameof(tween));
        }

        if (tween.IsInfinite)
        {
            throw new ArgumentException("A tween that loops without end cannot be added to a sequence.", nameof(tween));
        }

        if (!ReferenceEquals(tween.Manager, Manager))
        {
            throw new ArgumentException("The tween belongs to another world.", nameof(tween));
        }

        float length = tween.FullDuration;
        tween._owner = this;
        Manager.NoteNested();
        _items.Add(new SequenceItem(at, length, tween, null));
        _lastStart = at;
        _duration = Math.Max(_duration, at + length);
        return this;
    }

    private void EnsureEditable()
    {
        if (HasStarted || !IsActive())
        {
            throw new InvalidOperationException("A sequence cannot be changed once it has started or ended.");
        }
    }

    internal override void Apply(int loop, float time)
    {
        float d = _duration;
        if (loop != _appliedLoop)
        {
            if (loop > _appliedLoop)
            {
                // close the loop that was playing, then start the next from the top
                MoveTo(LoopEnd(_appliedLoop));
                if (_loopType == LoopType.Restart)
                {
                    MoveTo(0f);
                    _cursor = -1f;
                }
            }
            else
            {
                MoveTo(0f);
                _cursor = -1f;
            }

            _appliedLoop = loop;
        }

        float t = d > 0f ? time / d : 1f;
        if (_loopType == LoopType.Yoyo && (loop & 1) == 1)
        {
            t = 1f - t;
        }

        MoveTo(t >= 1f ? d : d * Easing.Evaluate(_ease, t));
    }

    private float LoopEnd(int loop) => _loopType == LoopType.Yoyo && (loop & 1) == 1 ? 0f : _duration;

    /// <summary>Moves every tween of the timeline to a position; going forward fires the callbacks passed.</summary>
    private void MoveTo(float position)
    {
        float from = _cursor;
        if (position >= from)
        {
            for (int i = 0; i < _items.Count; i++)
            {
                var item = _items[i];
                if (item.Tween is null)
                {
                    if (from < item.Start && item.Start <= position && !IsKilledOrDead())
                    {
                        item.Callback!();
                    }

                    continue;
                }

                float local = position - item.Start;
                if (local < 0f)
                {
                    continue;
                }

                if (local > item.Length)
                {
                    local = item.Length;
                }

                if (local != item.Tween._lastGoto)
                {
                    item.Tween.Goto(local);
                }
            }
        }
        else
        {
            // backwards in reverse order, so that where tweens share a value the earliest one's start wins
            for (int i = _items.Count - 1; i >= 0; i--)
            {
                var item = _items[i];
                var tw = item.Tween;
                if (tw is null || tw._lastGoto < 0f)
                {
                    continue;
                }

                float local = Math.Clamp(position - item.Start, 0f, item.Length);
                if (local < tw._lastGoto)
                {
                    tw.Goto(local);
                }
            }
        }

        _cursor = position;
    }

    private bool IsKilledOrDead() => !IsActive() || IsTargetDead;

    internal override void MarkKilled()
    {
        if (!IsActive())
        {
            return;
        }

        base.MarkKilled();
        for (int i = 0; i < _items.Count; i++)
        {
            _items[i].Tween?.MarkKilled();
        }
    }
}
