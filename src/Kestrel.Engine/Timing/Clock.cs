namespace Kestrel.Engine;

/// <summary>
/// The frame clock. The desktop host feeds it real elapsed time; tests feed it by hand through
/// <see cref="World.Step"/>. Game time is real time times <see cref="TimeScale"/>, with one long frame
/// (a breakpoint, a stall) clamped to <see cref="MaximumDeltaTime"/>.
/// </summary>
public sealed class Clock
{
    private float _timeScale = 1f;

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), "The time scale cannot be negative.");
            }

            _timeScale = value;
        }
    }

    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Game-time seconds of the current frame (scaled).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game time since the first frame.</summary>
    public double Time { get; private set; }

    /// <summary>Real time since the first frame, without clamping.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Real seconds since the clock was created, as fed.</summary>
    public double RealtimeSinceStartup { get; private set; }

    /// <summary>Frames stepped so far; the first frame is frame 1.</summary>
    public int FrameCount { get; private set; }

    public void Advance(double realDeltaSeconds)
    {
        if (realDeltaSeconds < 0 || double.IsNaN(realDeltaSeconds))
        {
            realDeltaSeconds = 0;
        }

        FrameCount++;
        RealtimeSinceStartup += realDeltaSeconds;
        UnscaledTime += realDeltaSeconds;
        UnscaledDeltaTime = (float)realDeltaSeconds;
        float clamped = Math.Min((float)realDeltaSeconds, MaximumDeltaTime);
        DeltaTime = clamped * _timeScale;
        Time += DeltaTime;
    }
}
