/*
 * Answers static calls meant for an Android class by switching on the method name. Haptics and
 * sharing act through DesktopJavaHandlers and the clipboard and leave the result null, while the
 * app queries fill it.
 */
using System.Globalization;
using Kestrel.Engine;

namespace Kestrel.Native;

/// <summary>
/// The publisher's toolbox on the desktop: haptics shake the window, sharing puts the text on the clipboard, app
/// information comes from the application. The activity is always the first argument.
/// </summary>
internal sealed class ToolboxJavaHandler : IJavaClassHandler
{
    /// <summary>
    /// True means the name was known, even when there is nothing to return; only an unknown name
    /// gives false.
    /// </summary>
    public bool TryInvoke(string methodName, object?[] args, out object? result)
    {
        result = null;
        switch (methodName)
        {
            case "vibrateHeavy":
                DesktopJavaHandlers.Shake(60);
                return true;
            case "vibrateMedium":
                DesktopJavaHandlers.Shake(40);
                return true;
            case "vibrateLight":
                DesktopJavaHandlers.Shake(20);
                return true;
            case "shareWithText":
            case "shareWithUrl":
                Share(DesktopJavaHandlers.Text(args, 1));
                return true;
            case "shareWithTitleAndUrl":
                // Index 0 holds the activity, so title and URL are read from 1 and 2 and joined by
                // one space.
                Share(DesktopJavaHandlers.Text(args, 1) + " " + DesktopJavaHandlers.Text(args, 2));
                return true;
            case "getPackageName":
                result = Application.Identifier;
                return true;
            case "getAppVersionName":
                result = Application.Version;
                return true;
            case "getAppVersionCode":
                // The code goes back as culture-independent text, and "0" stands in while the
                // built-in data or its build info is null.
                result = (GameEntry.BuiltinData?.BuildInfo?.InternalGameVersion ?? 0).ToString(CultureInfo.InvariantCulture);
                return true;
            default:
                return false;
        }
    }

    private static void Share(string text)
    {
        Clipboard.Text = text;
        DesktopJavaHandlers.Toast(DesktopJavaHandlers.SharedToast, NativeUtilJavaHandler.ShortToastSeconds);
    }
}
