using Kestrel.Engine;

namespace Kestrel.Native;

/// <summary>The engine's Android player class, which hands out the current activity the SDKs want first.</summary>
public static class JavaPlayer
{
    public const string ClassName = "com.kestrel.engine.GamePlayer";
    public const string CurrentActivityField = "currentActivity";

    public static AndroidJavaObject? ReadCurrentActivity()
    {
        using var player = new AndroidJavaClass(ClassName);
        return player.GetStatic<AndroidJavaObject>(CurrentActivityField);
    }
}
