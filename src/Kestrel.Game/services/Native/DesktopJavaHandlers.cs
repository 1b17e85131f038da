using Kestrel.Engine;

namespace Kestrel.Native;

/// <summary>
/// The desktop side of the Java classes the bridges call. The game registers them once at start-up; the window,
/// when there is one, sets itself as <see cref="Window"/>.
/// </summary>
public static class DesktopJavaHandlers
{
    public const string ActivityClassName = "android.app.Activity";
    public const string FeedbackFileName = "feedback/feedback.jsonl";
    public const string SharedToast = "Copied to the clipboard";

    /// <summary>The window, when there is one: vibration shakes it and toasts show in it.</summary>
    public static IDesktopWindowShell? Window { get; set; }

    /// <summary>Where the rating view sends the player; unset, the build information's address for this platform.</summary>
    public static Func<string?>? StoreUrl { get; set; }

    /// <summary>The activity the player class hands out on the desktop.</summary>
    public static AndroidJavaObject Activity { get; } = new(ActivityClassName);

    /// <summary>Routes the player class, the game's own class and the publisher's toolbox and feedback SDKs here.</summary>
    public static void RegisterAll()
    {
        JavaBridge.Register(JavaPlayer.ClassName, new GamePlayerJavaHandler());
        JavaBridge.Register(Kestrel.Utils.NativeUtil.JavaClassName, new NativeUtilJavaHandler());
        JavaBridge.Register(MarmotToolboxSDKAndroid.JavaClassName, new ToolboxJavaHandler());
        JavaBridge.Register(MrmFeedbackAndroid.JavaClassName, new FeedbackJavaHandler());
    }

    public static void UnregisterAll()
    {
        JavaBridge.Unregister(JavaPlayer.ClassName);
        JavaBridge.Unregister(Kestrel.Utils.NativeUtil.JavaClassName);
        JavaBridge.Unregister(MarmotToolboxSDKAndroid.JavaClassName);
        JavaBridge.Unregister(MrmFeedbackAndroid.JavaClassName);
    }

    internal static void Shake(int milliseconds) => Window?.Shake(milliseconds);

    internal static void Toast(string text, float seconds) => Window?.Toast(text, seconds);

    internal static string? CurrentStoreUrl() => (StoreUrl ?? DefaultStoreUrl)();

    internal static string Text(object?[] args, int index) => index < args.Length ? args[index]?.ToString() ?? string.Empty : string.Empty;

    private static string? DefaultStoreUrl()
    {
        var info = GameEntry.BuiltinData?.BuildInfo;
        if (info is null)
        {
            return null;
        }

        string? url = Application.Platform switch
        {
            RuntimePlatform.WindowsPlayer or RuntimePlatform.WindowsEditor => info.WindowsAppUrl,
            RuntimePlatform.OSXPlayer or RuntimePlatform.OSXEditor => info.MacOSAppUrl,
            _ => null,
        };
        return string.IsNullOrEmpty(url) ? info.AndroidAppUrl : url;
    }
}
