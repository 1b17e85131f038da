/*
 * Answers static Java calls on the desktop by matching the class and method name. CallStatic and
 * CallStaticObject both go through Route, which records the call and then runs the matching
 * action; the first drops the result, the second returns it. JavaInterop holds an instance as its
 * starting Current. The feedback listener is state shared between two calls:
 * setFeedbackCallbackListener stores it and a later sendFeedback reads it. A name pair with no
 * match is still recorded and yields null.
 */
using System.Globalization;
using System.Text.Json;
using Kestrel.Engine;
using Kestrel.Utils;

namespace Kestrel.Native;

/// <summary>
/// The Java side on the desktop: every call is recorded, and the Java names the bridges use are routed to the
/// honest desktop thing — vibration shakes the window (nothing without one), toasts show in the window, sharing
/// puts the text on the clipboard, app information comes from the application, the rating view opens the store
/// page in the browser, and feedback is kept in the data folder and reported as sent.
/// </summary>
public sealed class DesktopJavaInterop : IJavaInterop
{
    public const string PlayerClassName = "com.kestrel.engine.GamePlayer";
    public const string CurrentActivityField = "currentActivity";
    public const string FeedbackFileName = "feedback/feedback.jsonl";
    public const string SharedToast = "Copied to the clipboard";

    /// <summary>
    /// Guards the call list alone. Route releases it before running an action, so file or window
    /// work does not hold up a reader of Calls.
    /// </summary>
    private readonly object _lock = new();
    private readonly List<JavaCall> _calls = new();
    /// <summary>
    /// Null until a listener is set; each later set replaces it, and an argument that is not a
    /// JavaProxy clears it.
    /// </summary>
    private JavaProxy? _feedbackListener;

    /// <summary>The window, when there is one.</summary>
    public IDesktopWindowShell? Window { get; set; }

    /// <summary>Where the store page would be opened; the build information's address for this platform by default.</summary>
    public Func<string?> StoreUrl { get; set; } = DefaultStoreUrl;

    /// <summary>The activity object Java hands out on the desktop.</summary>
    public object Activity { get; } = new DesktopActivity();

    /// <summary>A copy of every call so far, in order.</summary>
    public IReadOnlyList<JavaCall> Calls
    {
        get
        {
            lock (_lock)
            {
                // Copying under the lock lets a caller enumerate the result while further calls
                // are being recorded.
                return _calls.ToArray();
            }
        }
    }

    public void ClearCalls()
    {
        lock (_lock)
        {
            _calls.Clear();
        }
    }

    public object? GetStatic(string className, string fieldName)
        => className == PlayerClassName && fieldName == CurrentActivityField ? Activity : null;

    public void CallStatic(string className, string methodName, params object?[] args) => Route(className, methodName, args);

    public object? CallStaticObject(string className, string methodName, params object?[] args) => Route(className, methodName, args);

    private object? Route(string className, string methodName, object?[] args)
    {
        lock (_lock)
        {
            // Recording comes before routing, so a call is listed even when nothing matches it or
            // its action throws.
            _calls.Add(new JavaCall(className, methodName, args));
        }

        // Argument positions differ by class: the toolbox calls carry the activity at index 0, so
        // shared text starts at 1, while sendFeedback has no activity and starts at 0. A vibrate
        // pattern gives its second element as the duration, so {0, 50} shakes for 50 ms; a
        // missing, differently typed or one-element pattern gives 30. A toast lasts 3.5 seconds
        // when its second argument is a non-zero int, otherwise 2.
        return (className, methodName) switch
        {
            (NativeUtil.JavaClassName, "vibrate") => Shake(args.Length > 0 && args[0] is long[] { Length: > 1 } pattern ? (int)pattern[1] : 30),
            (NativeUtil.JavaClassName, "toast") => Toast(Text(args, 0), args.Length > 1 && args[1] is int d && d != 0 ? 3.5f : 2f),
            (MarmotToolboxSDKAndroid.JavaClassName, "vibrateHeavy") => Shake(60),
            (MarmotToolboxSDKAndroid.JavaClassName, "vibrateMedium") => Shake(40),
            (MarmotToolboxSDKAndroid.JavaClassName, "vibrateLight") => Shake(20),
            (MarmotToolboxSDKAndroid.JavaClassName, "shareWithText") => Share(Text(args, 1)),
            (MarmotToolboxSDKAndroid.JavaClassName, "shareWithUrl") => Share(Text(args, 1)),
            (MarmotToolboxSDKAndroid.JavaClassName, "shareWithTitleAndUrl") => Share(Text(args, 1) + " " + Text(args, 2)),
            (MarmotToolboxSDKAndroid.JavaClassName, "getPackageName") => Application.Identifier,
            (MarmotToolboxSDKAndroid.JavaClassName, "getAppVersionName") => Application.Version,
            (MarmotToolboxSDKAndroid.JavaClassName, "getAppVersionCode") => VersionCode(),
            (MrmFeedbackAndroid.JavaClassName, "setFeedbackCallbackListener") => SetListener(args.Length > 0 ? args[0] as JavaProxy : null),
            (MrmFeedbackAndroid.JavaClassName, "showRatingsView") => OpenStore(),
            (MrmFeedbackAndroid.JavaClassName, "sendFeedback") => SendFeedback(Text(args, 0), Text(args, 1), args.Length > 2 && args[2] is int s ? s : 0),
            _ => null,
        };
    }

    /// <summary>
    /// Returns null, as the other actions without a result do, so that it can stand as an arm of
    /// Route's switch expression.
    /// </summary>
    private object? Shake(int milliseconds)
    {
        Window?.Shake(milliseconds);
        return null;
    }

    private object? Toast(string text, float seconds)
    {
        Window?.Toast(text, seconds);
        return null;
    }

    private object? Share(string text)
    {
        // The copy does not depend on a window; without one only the toast is dropped.
        Clipboard.Text = text;
        return Toast(SharedToast, 2f);
    }

    private object? SetListener(JavaProxy? listener)
    {
        _feedbackListener = listener;
        return null;
    }

    private object? OpenStore()
    {
        // The delegate runs at each request, so a changed StoreUrl takes effect at once. A null or
        // empty address opens nothing.
        string? url = StoreUrl();
        if (!string.IsNullOrEmpty(url))
        {
            Application.OpenURL(url);
        }

        return null;
    }

    private object? SendFeedback(string content, string contact, int score)
    {
        string path = DataFolder.Combine(FeedbackFileName);
        // AppendAllText creates a missing file but not a missing folder, and the file name
        // includes a subfolder.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The serializer writes without indentation and escapes line breaks inside strings, so
        // each feedback stays on one line of the file even when the player typed several.
        string line = JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["time"] = DateTimeOffset.UtcNow.ToString("O", CultureInfo.InvariantCulture),
            ["content"] = content,
            ["contact"] = contact,
            ["score"] = score,
        });
        // The write comes before the report of success; if it throws, the listener is not called.
        File.AppendAllText(path, line + "\n");
        (_feedbackListener as MrmFeedbackAndroid.FeedbackCallbackListenerProxy)?.onSendFeedback(true, string.Empty);
        return null;
    }

    /// <summary>
    /// Gives "0" when the built-in data or its build information is not there.
    /// </summary>
    private static string VersionCode()
        => (GameEntry.BuiltinData?.BuildInfo?.InternalGameVersion ?? 0).ToString(CultureInfo.InvariantCulture);

    private static string? DefaultStoreUrl()
    {
        var info = GameEntry.BuiltinData?.BuildInfo;
        if (info is null)
        {
            return null;
        }

        // Only Windows and macOS have an address of their own here. Other platforms get null,
        // which the return below turns into the Android address, as it does an empty desktop
        // address.
        string? url = Application.Platform switch
        {
            RuntimePlatform.WindowsPlayer or RuntimePlatform.WindowsEditor => info.WindowsAppUrl,
            RuntimePlatform.OSXPlayer or RuntimePlatform.OSXEditor => info.MacOSAppUrl,
            _ => null,
        };
        return string.IsNullOrEmpty(url) ? info.AndroidAppUrl : url;
    }

    /// <summary>
    /// An index past the end and a null argument both become empty text, so a call with too few
    /// arguments does not throw here.
    /// </summary>
    private static string Text(object?[] args, int index) => index < args.Length ? args[index]?.ToString() ?? string.Empty : string.Empty;

    private sealed class DesktopActivity
    {
        public override string ToString() => "desktop activity";
    }
}
