using Kestrel.Definition;
using Kestrel.Native;

namespace Kestrel.Utils;

/// <summary>Vibration and toasts through the game's own Android class.</summary>
public static class NativeUtil
{
    public const string JavaClassName = "com.kestrel.util.NativeUtil";

    /// <summary>Vibrates unless the player switched vibration off; <paramref name="level"/> is not used.</summary>
    public static void Vibrate(int ms, int rate, int level)
    {
        if (!GameEntry.Setting.GetBool(Constant.Setting.Vibrate, true))
        {
            return;
        }

        JavaInterop.Current.CallStatic(JavaClassName, "vibrate", new long[] { rate, ms, 0, 0 }, -1);
    }

    public static void Toast(string text, int duration) => JavaInterop.Current.CallStatic(JavaClassName, "toast", text, duration);
}
