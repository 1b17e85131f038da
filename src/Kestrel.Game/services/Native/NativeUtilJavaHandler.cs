using Kestrel.Engine;

namespace Kestrel.Native;

/// <summary>The game's own Android class on the desktop: vibration shakes the window, toasts show in it.</summary>
internal sealed class NativeUtilJavaHandler : IJavaClassHandler
{
    public const int DefaultShakeMilliseconds = 30;
    public const float ShortToastSeconds = 2f;
    public const float LongToastSeconds = 3.5f;

    public bool TryInvoke(string methodName, object?[] args, out object? result)
    {
        result = null;
        switch (methodName)
        {
            case "vibrate":
                // the pattern is {rate, length, 0, 0}: the length is how long the window shakes
                DesktopJavaHandlers.Shake(args.Length > 0 && args[0] is long[] { Length: > 1 } pattern ? (int)pattern[1] : DefaultShakeMilliseconds);
                return true;
            case "toast":
                bool longToast = args.Length > 1 && args[1] is int duration && duration != 0;
                DesktopJavaHandlers.Toast(DesktopJavaHandlers.Text(args, 0), longToast ? LongToastSeconds : ShortToastSeconds);
                return true;
            default:
                return false;
        }
    }
}
