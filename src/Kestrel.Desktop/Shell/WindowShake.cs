using System.Numerics;

namespace Kestrel.Desktop.Shell;

/// <summary>The window's vibration: a quick side-to-side shake that dies away over its length.</summary>
public sealed class WindowShake
{
    public const float Amplitude = 8f;
    public const float Frequency = 30f;

    private double _start;
    private double _seconds;

    public bool IsShaking(double now) => _seconds > 0 && now - _start < _seconds;

    public void Start(double now, int milliseconds)
    {
        _start = now;
        _seconds = Math.Max(0, milliseconds) / 1000.0;
    }

    /// <summary>The window's offset from its resting place, in pixels, at <paramref name="now"/>; zero once done.</summary>
    public Vector2 Offset(double now)
    {
        double t = now - _start;
        if (_seconds <= 0 || t < 0 || t >= _seconds)
        {
            return Vector2.Zero;
        }

        double decay = 1.0 - (t / _seconds);
        double wave = Math.Sin(t * Frequency * 2.0 * Math.PI);
        return new Vector2((float)Math.Round(Amplitude * decay * wave), 0f);
    }
}
