using Kestrel.Definition;
using Kestrel.Engine;

namespace Kestrel.Utils;

/// <summary>Vibration and toasts through the game's own Android class.</summary>
public static class NativeUtil
{
    public const string JavaClassName = "com.kestrel.util.NativeUtil";

    private static AndroidJavaClass? s_NativeUtil;

    private static AndroidJavaClass Java => s_NativeUtil ??= new AndroidJavaClass(JavaClassName);

    /// <summary>Vibrates unless the player switched vibration off; <paramref name="level"/> is not used.</summary>
    public static void Vibrate(int ms, int rate, int level)
    {
        if (!GameEntry.Setting.GetBool(Constant.Setting.Vibrate, true))
        {
            return;
        }

        Java.CallStatic("vibrate", new long[] { rate, ms, 0, 0 }, -1);
    }

    public static void Toast(string text, int duration) => Java.CallStatic("toast", text, duration);
}
