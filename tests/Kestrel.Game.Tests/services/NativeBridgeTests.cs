/*
 * Tests the calls that game code makes into the platform's Java and iOS layers when it runs on a
 * desktop. JavaBridge records the class, method and arguments of the calls, and
 * DesktopJavaHandlers answers them through a window, the clipboard, a URL opener and a feedback
 * file. Tests therefore check both the recorded call and its visible effect. Nearly all of this
 * state is static, so the constructor installs substitutes and Dispose takes them away again
 * around each test.
 */
using Kestrel.Engine;
using Kestrel.Game.Tests.core;
using Kestrel.Native;
using Kestrel.Utils;

namespace Kestrel.Game.Tests.services;

public sealed class NativeBridgeTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the backend that was in
    /// place before the constructor replaces it.
    /// </summary>
    private readonly IClipboardBackend _previousClipboard = Clipboard.Backend;
    private readonly FakeWindow _window = new();
    private readonly List<string> _opened = new();
    private readonly ServicesScene _scene;

    public NativeBridgeTests()
    {
        DesktopJavaHandlers.RegisterAll();
        DesktopJavaHandlers.Window = _window;
        Clipboard.Backend = new MemoryClipboardBackend();
        Application.UrlOpener = _opened.Add;
        // The SDK wrappers keep static state, such as whether feedback was initialised. Without
        // these resets the recorded calls would depend on which test ran earlier.
        MarmotToolboxSDKAndroid.ResetForTests();
        MrmFeedbackAndroid.ResetForTests();
        MrmFeedbackBase.onFeedback = null;
        _scene = new ServicesScene().Started();
        // Cleared after the scene has started, so calls made during startup cannot shift the
        // counts and indexes the tests rely on.
        JavaBridge.ClearCalls();
    }

    public void Dispose()
    {
        // The scene goes first, while the handlers and substitutes its components may use are
        // still in place.
        _scene.Dispose();
        DesktopJavaHandlers.UnregisterAll();
        DesktopJavaHandlers.Window = null;
        DesktopJavaHandlers.StoreUrl = null;
        JavaBridge.ClearCalls();
        Clipboard.Backend = _previousClipboard;
        Application.Reset();
        MrmFeedbackBase.onFeedback = null;
        MrmFeedbackAndroid.ResetForTests();
        MarmotToolboxSDKAndroid.ResetForTests();
    }

    /// <summary>
    /// Records what it was asked to show, so tests can tell a call that reached the window from one
    /// that stopped at the bridge.
    /// </summary>
    private sealed class FakeWindow : IDesktopWindowShell
    {
        public List<int> Shakes { get; } = new();

        public List<(string Text, float Seconds)> Toasts { get; } = new();

        public void Shake(int milliseconds) => Shakes.Add(milliseconds);

        public void Toast(string text, float seconds) => Toasts.Add((text, seconds));
    }

    /// <summary>
    /// A null setting means the key is never written, and vibration then counts as on. Only a
    /// stored false stops the call before it reaches the bridge.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Vibrate_packs_rate_and_length_into_the_pattern_unless_vibration_is_off(bool? setting, bool calls)
    {
        if (setting is { } on)
        {
            _scene.Scene.Settings.SetBool("Setting.Vibrate", on);
        }

        NativeUtil.Vibrate(30, 10, 2);

        if (!calls)
        {
            Assert.Empty(JavaBridge.Calls);
            Assert.Empty(_window.Shakes);
            return;
        }

        var call = Assert.Single(JavaBridge.Calls);
        Assert.Equal(("com.kestrel.util.NativeUtil", "vibrate", 2), (call.ClassName, call.MethodName, call.Args.Length));
        // For Vibrate(30, 10, 2) the second argument, 10, comes first in the pattern and the
        // first, 30, follows it. The remaining two slots stay zero.
        Assert.Equal(new long[] { 10, 30, 0, 0 }, Assert.IsType<long[]>(call.Args[0]));
        Assert.Equal(-1, Assert.IsType<int>(call.Args[1]));
        // The window gets the 30 from the pattern, not the 10 in front of it.
        Assert.Equal([30], _window.Shakes);
    }

    [Fact]
    public void Toasts_and_vibration_without_a_window_are_still_called_and_show_nothing()
    {
        NativeUtil.Toast("Saved", 1);
        // The length argument 1 reaches the window as 3.5 seconds.
        Assert.Equal(("Saved", 3.5f), Assert.Single(_window.Toasts));

        // Removing the window takes away only the display. The bridge still records both later
        // calls, and the toast list keeps just the one from before.
        DesktopJavaHandlers.Window = null;
        NativeUtil.Toast("Again", 0);
        NativeUtil.Vibrate(30, 10, 2);

        Assert.Equal(["toast", "toast", "vibrate"], JavaBridge.Calls.Select(c => c.MethodName));
        Assert.Equal(new object?[] { "Again", 0 }, JavaBridge.Calls[1].Args);
        Assert.Single(_window.Toasts);
        Assert.Empty(_window.Shakes);
    }

    [Fact]
    public void Sharing_passes_the_activity_first_puts_the_text_on_the_clipboard_and_an_image_only_logs()
    {
        using var log = new LogCapture();

        MarmotToolboxSDK.shareWithText("I solved it");
        Assert.Equal("I solved it", Clipboard.Text);
        MarmotToolboxSDK.shareWithTitleAndUrl("Case", "https://example.invalid/case");
        // The clipboard holds a single text, so the title and the address are joined with a space.
        Assert.Equal("Case https://example.invalid/case", Clipboard.Text);
        MarmotToolboxSDK.shareWithImage("/tmp/shot.png");

        // Three shares lead to two bridge calls, because sharing an image ends in the log. That is
        // also why two toasts are expected at the end.
        var calls = JavaBridge.Calls;
        Assert.Equal(["shareWithText", "shareWithTitleAndUrl"], calls.Select(c => c.MethodName));
        Assert.All(calls, c => Assert.Equal("com.marmot.tools.api.MarmotToolbox", c.ClassName));
        Assert.All(calls, c => Assert.Same(DesktopJavaHandlers.Activity, c.Args[0]));
        Assert.Equal(new object?[] { DesktopJavaHandlers.Activity, "Case", "https://example.invalid/case" }, calls[1].Args);
        Assert.Equal(
            [
                "KestrelLogger - [MarmotToolboxAndroid] shareWithText, text:I solved it",
                "KestrelLogger - [MarmotToolboxAndroid] shareWithTitleAndUrl, title:Case, url:https://example.invalid/case",
                "KestrelLogger - [MarmotToolboxAndroid] shareWithImage, imagePath:/tmp/shot.png",
                "KestrelLogger - [MarmotToolboxAndroid] shareWithImage: Currently, this function is not supported.",
            ],
            log.Entries.Select(e => e.Message));
        Assert.Equal(2, _window.Toasts.Count);
    }

    [Fact]
    public void App_information_answers_from_the_application_and_the_base_answers_neutrally()
    {
        Assert.Equal(Application.Identifier, MarmotToolboxSDK.getPackageName());
        Assert.Equal(Application.Version, MarmotToolboxSDK.getAppVersionName());
        Assert.Equal("0", MarmotToolboxSDK.getAppVersionCode());
        // The three questions above make one bridge call each. The count is checked again below to
        // show that the iOS class adds none.
        Assert.Equal(3, JavaBridge.Calls.Count);

        Assert.Equal((string.Empty, 0, (string?)null), (MarmotToolboxSDKIOS.getPackageName(), MarmotToolboxSDKIOS.getATTStatus(), MarmotToolboxSDKIOS.getIDFA()));
        MarmotToolboxSDKIOS.shareWithText("nothing happens");
        Assert.Equal(3, JavaBridge.Calls.Count);
    }

    [Fact]
    public void The_first_rating_view_initialises_the_feedback_SDK_once_and_opens_the_store_page()
    {
        // StoreUrl is a function, so it can be replaced between views and the next view sees the
        // new answer.
        DesktopJavaHandlers.StoreUrl = () => "https://store.example.invalid/kestrel";
        using var log = new LogCapture();

        MarmotFeedbackSDK.showRatingsView();
        MarmotFeedbackSDK.showRatingsView();
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Warning);

        var calls = JavaBridge.Calls;
        // Two views give four calls: init and the listener registration come before the first view
        // only. This order also fixes the indexes used below.
        Assert.Equal(["init", "setFeedbackCallbackListener", "showRatingsView", "showRatingsView"], calls.Select(c => c.MethodName));
        Assert.All(calls, c => Assert.Equal("com.marmot.feedback.api.MarmotFeedbackManager", c.ClassName));
        Assert.Same(DesktopJavaHandlers.Activity, Assert.Single(calls[0].Args));
        var listener = Assert.IsType<MrmFeedbackAndroid.FeedbackCallbackListenerProxy>(Assert.Single(calls[1].Args));
        Assert.Equal("com.marmot.feedback.listener.MarmotFeedbackCallbackListener", listener.JavaInterface);
        Assert.Empty(calls[2].Args);
        Assert.Equal(["https://store.example.invalid/kestrel", "https://store.example.invalid/kestrel"], _opened);

        // With no store address the view is still requested, but nothing is opened, so the count
        // stays at 2.
        DesktopJavaHandlers.StoreUrl = () => null;
        MarmotFeedbackSDK.showRatingsView();
        Assert.Equal(2, _opened.Count);
    }

    [Fact]
    public void Sent_feedback_is_kept_in_the_data_folder_and_reported_to_the_callback_of_that_send()
    {
        var results = new List<(bool, string)>();
        MrmFeedbackBase.onFeedback = (ok, error) => results.Add((ok, error));

        MarmotFeedbackSDK.sendFeedback("The lighthouse case is great", "me@example.invalid", 5);

        // The send is the last call because, on first use, init and the listener registration go
        // in front of it.
        var send = JavaBridge.Calls[^1];
        Assert.Equal("sendFeedback", send.MethodName);
        Assert.Equal(new object?[] { "The lighthouse case is great", "me@example.invalid", 5 }, send.Args);
        Assert.Equal([(true, "")], results);
        string line = Assert.Single(File.ReadAllLines(Path.Combine(_scene.DataFolder.Path, DesktopJavaHandlers.FeedbackFileName)));
        Assert.Contains("\"content\":\"The lighthouse case is great\"", line, StringComparison.Ordinal);
        Assert.Contains("\"score\":5", line, StringComparison.Ordinal);

        // a callback set after the send is not the one that hears it
        MrmFeedbackBase.onFeedback = (_, _) => Assert.Fail("the later callback ran");
        // Index 1 is the listener registration, after init at 0. Calling the proxy by hand
        // imitates a late answer, which must reach the callback that was set at the time of the
        // send.
        var proxy = (MrmFeedbackAndroid.FeedbackCallbackListenerProxy)JavaBridge.Calls[1].Args[0]!;
        proxy.onSendFeedback(false, "late");
        Assert.Equal((false, "late"), results[^1]);
    }

    /// <summary>
    /// Only the text "success" is shown to report true, with an empty error. The failure text is
    /// passed on unchanged.
    /// </summary>
    [Theory]
    [InlineData("success", true, "")]
    [InlineData("request timed out", false, "request timed out")]
    public void The_iOS_proxy_reads_success_or_the_failure_text(string message, bool isSuccess, string error)
    {
        (bool, string)? result = null;
        MrmFeedbackBase.onFeedback = (ok, text) => result = (ok, text);

        MrmFeedbackIOSProxy.InitProxy();
        // The second call must find the existing proxy, as the check for a single root object of
        // that name shows.
        MrmFeedbackIOSProxy.InitProxy();
        _scene.Scene.Step();

        Assert.True(MrmFeedbackIOSProxy.isInited);
        Assert.Single(_scene.Scene.World.Roots, r => r.Name == "MrmFeedbackIOSProxy");
        MrmFeedbackIOSProxy.Instance!.EmitSendFeedbackEvent(message);
        Assert.Equal((isSuccess, error), result);
    }
}
