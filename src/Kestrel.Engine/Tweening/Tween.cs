namespace Kestrel.Engine.Tweening;

/// <summary>
/// Something that plays over time: a value tween or a sequence. It belongs to the world's tween manager, which
/// advances it from the frame after it was created, unless it has been placed in a sequence, which then drives it.
/// Once completed or killed it is inactive for good.
/// </summary>
public abstract class Tween
{
    private readonly int _bornFrame;
    private bool _killed;
    private bool _paused;
    private bool _started;
    private bool _wasAtEnd;
    private float _delayElapsed;
    private float _loopTime;
    private int _completedLoops;

    internal float _duration;
    internal float _delay;
    internal int _loops = 1;
    internal LoopType _loopType;
    internal Ease _ease;
    internal bool _ignoreTimeScale;
    internal object? _target;
    internal Action? _onComplete;
    internal Action? _onKill;
    internal Action? _onUpdate;

    /// <summary>Set when the tween has been placed in a sequence.</summary>
    internal Sequence? _owner;

    /// <summary>The last position a sequence moved this tween to (delay included); -1 before the first.</summary>
    internal float _lastGoto = -1f;

    private protected Tween(TweenManager manager, Ease ease)
    {
        Manager = manager;
        _ease = ease;
        // made during a frame: first runs in the next one; made between frames: runs in the next step
        _bornFrame = World.InFrame ? manager.World.Clock.FrameCount : int.MinValue;
        manager.Add(this);
    }

    internal TweenManager Manager { get; }

    /// <summary>What the tween animates, as set by the shortcut that made it or by SetTarget; used to kill by target.</summary>
    public object? Target => _target;

    /// <summary>Length of one loop in seconds, without the delay.</summary>
    public float Duration => _duration;

    public float Delay => _delay;

    /// <summary>Number of loops; -1 loops without end.</summary>
    public int Loops => _loops;

    public LoopType LoopType => _loopType;

    public Ease Ease => _ease;

    /// <summary>True when the tween runs on real time, untouched by the time scale.</summary>
    public bool IgnoreTimeScale => _ignoreTimeScale;

    /// <summary>Seconds played since the delay ended, over every loop so far.</summary>
    public float Elapsed => (_completedLoops * _duration) + _loopTime;

    public int CompletedLoops => _completedLoops;

    internal bool IsNested => _owner is not null;

    internal bool HasStarted => _started;

    internal bool IsInfinite => _loops < 0;

    /// <summary>The whole length: delay plus every loop; infinite when looping without end.</summary>
    internal float FullDuration => IsInfinite ? float.PositiveInfinity : _delay + (_duration * _loops);

    public bool IsActive() => !_killed;

    public bool IsPlaying() => !_killed && !_paused;

    public void Pause() => _paused = true;

    public void Play() => _paused = false;

    /// <summary>Stops the tween for good. With <paramref name="complete"/> it first jumps to its end and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (_killed)
        {
            return;
        }

        if (complete && !IsNested)
        {
            Complete();
            return;
        }

        MarkKilled();
    }

    /// <summary>Jumps to the end, runs OnComplete and ends the tween. An endless tween ends at the end of its current loop.</summary>
    public void Complete()
    {
        if (_killed || IsNested)
        {
            return;
        }

        _started = true;
        int lastLoop = IsInfinite ? _completedLoops : _loops - 1;
        _completedLoops = lastLoop;
        _loopTime = _duration;
        Apply(lastLoop, _duration);
        if (!_killed)
        {
            _onUpdate?.Invoke();
            Finish();
        }
    }

    /// <summary>Writes the state at a point of one loop (time between 0 and the duration).</summary>
    internal abstract void Apply(int loop, float time);

    internal bool IsTargetDead => _target is EngineObject eo && !eo.IsAlive;

    internal bool ShouldSkip(int frame, bool inFrame) => _paused || (inFrame && frame == _bornFrame);

    /// <summary>Advances a tween the manager drives by one frame's seconds.</summary>
    internal void Advance(float dt)
    {
        if (!_started)
        {
            _delayElapsed += dt;
            if (_delayElapsed < _delay)
            {
                return;
            }

            dt = _delayElapsed - _delay;
            _started = true;
        }

        float d = _duration;
        if (d <= 0f)
        {
            // nothing to play: land on the end at once, whatever the loops
            _completedLoops = IsInfinite ? 0 : _loops - 1;
            Apply(_completedLoops, 0f);
            if (!_killed)
            {
                _onUpdate?.Invoke();
                Finish();
            }

            return;
        }

        _loopTime += dt;
        while (_loopTime >= d)
        {
            if (!IsInfinite && _completedLoops >= _loops - 1)
            {
                _loopTime = d;
                Apply(_completedLoops, d);
                _completedLoops = _loops;
                _loopTime = 0f;
                if (!_killed)
                {
                    _onUpdate?.Invoke();
                    Finish();
                }

                return;
            }

            // finish this loop (a sequence fires its callbacks up to the end), then go on in the next
            Apply(_completedLoops, d);
            if (_killed)
            {
                return;
            }

            _completedLoops++;
            _loopTime -= d;
        }

        Apply(_completedLoops, _loopTime);
        _onUpdate?.Invoke();
    }

    /// <summary>Moves a tween a sequence drives to a position (its delay included), as the sequence plays.</summary>
    internal void Goto(float position)
    {
        if (_killed || IsTargetDead)
        {
            return;
        }

        _lastGoto = position;
        float p = position - _delay;
        if (p < 0f)
        {
            if (_started)
            {
                // the sequence went back before this tween began: show its start
                _completedLoops = 0;
                _loopTime = 0f;
                _wasAtEnd = false;
                Apply(0, 0f);
            }

            return;
        }

        _started = true;
        float d = _duration;
        int loop;
        float time;
        bool atEnd;
        if (d <= 0f)
        {
            loop = _loops - 1;
            time = 0f;
            atEnd = true;
        }
        else if (p >= d * _loops)
        {
            loop = _loops - 1;
            time = d;
            atEnd = true;
        }
        else
        {
            loop = (int)(p / d);
            time = p - (loop * d);
            atEnd = false;
        }

        _completedLoops = atEnd ? _loops : loop;
        _loopTime = atEnd ? 0f : time;
        Apply(loop, time);
        _onUpdate?.Invoke();
        if (atEnd && !_wasAtEnd)
        {
            _onComplete?.Invoke();
        }

        _wasAtEnd = atEnd;
    }

    private void Finish()
    {
        _onComplete?.Invoke();
        MarkKilled();
    }

    internal virtual void MarkKilled()
    {
        if (_killed)
        {
            return;
        }

        _killed = true;
        Manager.NoteKilled();
        _onKill?.Invoke();
    }
}
