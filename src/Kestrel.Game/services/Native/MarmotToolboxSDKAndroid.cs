/*
 * Forwards toolbox calls to the Java class, passing the current activity as the first argument.
 * The first use of Toolbox or CurrentActivity runs Resolve, which caches both in static fields for
 * later calls. The methods hide the base class's static ones with new, so the class named at the
 * call site decides which version runs; members not hidden here, such as requestATT, stay those of
 * the base.
 */
using Kestrel.Engine;
using Kestrel.Utils;

namespace Kestrel.Native;

/// <summary>The toolbox on Android: static calls on the toolbox's Java class, the current activity first.</summary>
public class MarmotToolboxSDKAndroid : MarmotToolboxSDKBase
{
    public const string JavaClassName = "com.marmot.tools.api.MarmotToolbox";

    private static AndroidJavaClass? s_Toolbox;
    private static AndroidJavaObject? s_CurrentActivity;
    /// <summary>
    /// A flag of its own is needed because the activity may be null after a successful read;
    /// testing the field would read it again on every use.
    /// </summary>
    private static bool s_Resolved;

    protected MarmotToolboxSDKAndroid()
    {
    }

    /// <summary>Read once, at the first use of the bridge.</summary>
    protected static AndroidJavaObject? CurrentActivity
    {
        get
        {
            Resolve();
            return s_CurrentActivity;
        }
    }

    private static AndroidJavaClass Toolbox
    {
        get
        {
            Resolve();
            // Resolve has either set the field or thrown by this point, so it is not null here.
            return s_Toolbox!;
        }
    }

    public static new void vibrateHeavy() => Toolbox.CallStatic("vibrateHeavy", CurrentActivity);

    public static new void vibrateMedium() => Toolbox.CallStatic("vibrateMedium", CurrentActivity);

    public static new void vibrateLight() => Toolbox.CallStatic("vibrateLight", CurrentActivity);

    public static new void shareWithText(string text)
    {
        KestrelLogger.Log("[MarmotToolboxAndroid] shareWithText, text:" + text);
        Toolbox.CallStatic("shareWithText", CurrentActivity, text);
    }

    public static new void shareWithUrl(string url)
    {
        KestrelLogger.Log("[MarmotToolboxAndroid] shareWithUrl, url:" + url);
        Toolbox.CallStatic("shareWithUrl", CurrentActivity, url);
    }

    public static new void shareWithImage(string imagePath)
    {
        KestrelLogger.Log("[MarmotToolboxAndroid] shareWithImage, imagePath:" + imagePath);
        // Image sharing ends with this log line; no Java call is made.
        KestrelLogger.Log("[MarmotToolboxAndroid] shareWithImage: Currently, this function is not supported.");
    }

    public static new void shareWithTitleAndUrl(string title, string url)
    {
        KestrelLogger.Log("[MarmotToolboxAndroid] shareWithTitleAndUrl, title:" + title + ", url:" + url);
        Toolbox.CallStatic("shareWithTitleAndUrl", CurrentActivity, title, url);
    }

    /// <summary>
    /// The result is taken as a plain object and turned into text, and a null result stays null,
    /// whereas the base class answers with an empty string.
    /// </summary>
    public static new string? getPackageName() => Toolbox.CallStatic<object>("getPackageName", CurrentActivity)?.ToString();

    public static new string? getAppVersionName() => Toolbox.CallStatic<object>("getAppVersionName", CurrentActivity)?.ToString();

    public static new string? getAppVersionCode() => Toolbox.CallStatic<object>("getAppVersionCode", CurrentActivity)?.ToString();

    private static void Resolve()
    {
        if (!s_Resolved)
        {
            s_Toolbox = new AndroidJavaClass(JavaClassName);
            s_CurrentActivity = JavaPlayer.ReadCurrentActivity();
            // Set last, so if creating the class or reading the activity throws, the next use
            // tries again.
            s_Resolved = true;
        }
    }

    /// <summary>
    /// Drops the cached class and activity, so the next call resolves them again.
    /// </summary>
    internal static void ResetForTests()
    {
        s_Toolbox = null;
        s_CurrentActivity = null;
        s_Resolved = false;
    }
}
