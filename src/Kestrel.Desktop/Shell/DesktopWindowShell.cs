using Kestrel.Native;
using Microsoft.Xna.Framework;

namespace Kestrel.Desktop.Shell;

/// <summary>
/// What the window offers the native bridges: vibration shakes the window, toasts show as a pill inside it.
/// The bridges call it on the main thread; the window moves itself in its update.
/// </summary>
public sealed class DesktopWindowShell : IDesktopWindowShell
{
    private readonly Func<double> _now;
    private Point _rest;
    private bool _moved;

    public DesktopWindowShell(WindowToast toast, Func<double> now)
    {
        Toasts = toast ?? throw new ArgumentNullException(nameof(toast));
        _now = now ?? throw new ArgumentNullException(nameof(now));
    }

    public WindowToast Toasts { get; }

    public WindowShake Shaking { get; } = new();

    public void Shake(int milliseconds) => Shaking.Start(_now(), milliseconds);

    public void Toast(string text, float seconds) => Toasts.Show(text, seconds);

    /// <summary>Moves the window by the shake's offset, and back to where it was once the shake is over.</summary>
    public void UpdateWindow(GameWindow window, bool fullScreen)
    {
        ArgumentNullException.ThrowIfNull(window);
        double now = _now();
        if (fullScreen || !Shaking.IsShaking(now))
        {
            if (_moved)
            {
                window.Position = _rest;
                _moved = false;
            }

            return;
        }

        if (!_moved)
        {
            _rest = window.Position;
            _moved = true;
        }

        var offset = Shaking.Offset(now);
        window.Position = new Point(_rest.X + (int)offset.X, _rest.Y + (int)offset.Y);
    }
}
