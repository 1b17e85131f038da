using Kestrel.Utils;

namespace Kestrel.Native;

/// <summary>The toolbox on Android: static calls on the toolbox's Java class, the current activity first.</summary>
public class MarmotToolboxSDKAndroid : MarmotToolboxSDKBase
{
    public const string JavaClassName = "com.marmot.tools.api.MarmotToolbox";

    private static object? s_CurrentActivity;
    private static bool s_Resolved;

    protected MarmotToolboxSDKAndroid()
    {
    }

    /// <summary>Read once, at the first use of the bridge.</summary>
    protected static object? CurrentActivity
    {
        get
        {
            if (!s_Resolved)
            {
                s_CurrentActivity = JavaInterop.Current.GetStatic(DesktopJavaInterop.PlayerClassName, DesktopJavaInterop.CurrentActivityField);
                s_Resolved = true;
            }

            return s_CurrentActivity;
        }
    }

    public static new void vibrateHeavy() => JavaInterop.Current.CallStatic(JavaClassName, "vibrateHeavy", CurrentActivity);

    public static new void vibrateMedium() => JavaInterop.Current.CallStatic(JavaClassName, "vibrateMedium", CurrentActivity);

    public static new void vibrateLight() => JavaInterop.Current.CallStatic(JavaClassName, "vibrateLight", CurrentActivity);

    public static new void shareWithText(string text)
    {
        KestrelLogger.Log("[MarmotToolboxAndroid] shareWithText, text:" + text);
        JavaInterop.Current.CallStatic(JavaClassName, "shareWithText", CurrentActivity, text);
    }

    public static new void shareWithUrl(string url)
    {
        KestrelLogger.Log("[MarmotToolboxAndroid] shareWithUrl, url:" + url);
        JavaInterop.Current.CallStatic(JavaClassName, "shareWithUrl", CurrentActivity, url);
    }

    public static new void shareWithImage(string imagePath)
    {
        KestrelLogger.Log("[MarmotToolboxAndroid] shareWithImage, imagePath:" + imagePath);
        KestrelLogger.Log("[MarmotToolboxAndroid] shareWithImage: Currently, this function is not supported.");
    }

    public static new void shareWithTitleAndUrl(string title, string url)
    {
        KestrelLogger.Log("[MarmotToolboxAndroid] shareWithTitleAndUrl, title:" + title + ", url:" + url);
        JavaInterop.Current.CallStatic(JavaClassName, "shareWithTitleAndUrl", CurrentActivity, title, url);
    }

    public static new string? getPackageName() => JavaInterop.Current.CallStaticObject(JavaClassName, "getPackageName", CurrentActivity)?.ToString();

    public static new string? getAppVersionName() => JavaInterop.Current.CallStaticObject(JavaClassName, "getAppVersionName", CurrentActivity)?.ToString();

    public static new string? getAppVersionCode() => JavaInterop.Current.CallStaticObject(JavaClassName, "getAppVersionCode", CurrentActivity)?.ToString();

    internal static void ResetForTests()
    {
        s_CurrentActivity = null;
        s_Resolved = false;
    }
}
