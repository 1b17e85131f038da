/*
 * Gives the toolbox calls default versions that do nothing or return a fixed value. Since the
 * methods are static, a derived class replaces one by hiding it with new, as
 * MarmotToolboxSDKAndroid does for vibration, sharing and application information;
 * MarmotToolboxSDKIOS hides none and so keeps these.
 */
namespace Kestrel.Native;

/// <summary>The publisher's toolbox as every platform has it: neutral answers, and callback slots for the SDK.</summary>
public class MarmotToolboxSDKBase
{
    public const int ATTStatusNotDetermined = 0;
    public const int ATTStatusRestricted = 1;
    public const int ATTStatusDenied = 2;
    public const int ATTStatusAuthorized = 3;

    public static readonly string SDK_VERSION = "1.3.2";

    /// <summary>
    /// These static slots are shared by the derived classes, so a handler set through one is seen
    /// through the others. Plain assignment replaces the earlier handler.
    /// </summary>
    public static Action<bool, string>? onShareComplete;
    public static Action<int>? onReqeustATTComplete;
    public static Action<bool>? onATTGuideShown;
    public static Action? onATTGuideClosed;
    public static Action<bool>? onATTGuideClicked;

    protected MarmotToolboxSDKBase()
    {
    }

    public static void vibrateHeavy()
    {
    }

    public static void vibrateMedium()
    {
    }

    public static void vibrateLight()
    {
    }

    public static void shareWithText(string text)
    {
    }

    public static void shareWithUrl(string url)
    {
    }

    public static void shareWithImage(string imagePath)
    {
    }

    public static void shareWithTitleAndUrl(string title, string url)
    {
    }

    public static string? getPackageName() => string.Empty;

    public static string? getAppVersionName() => string.Empty;

    public static string? getAppVersionCode() => string.Empty;

    public static void requestATT()
    {
    }

    public static void showATTGuideView()
    {
    }

    /// <summary>
    /// Equal to ATTStatusNotDetermined.
    /// </summary>
    public static int getATTStatus() => 0;

    public static string? getIDFA() => null;
}
