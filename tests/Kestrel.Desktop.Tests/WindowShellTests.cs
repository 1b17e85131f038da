/*
 * Steps a World by hand at a fixed frame length to test the toast, the shake and the debugger
 * panel without opening a window. The toast and shake tests put a DesktopWindowShell in the static
 * DesktopJavaHandlers.Window and then call through the game's native bridge, so the handlers
 * registered in the constructor must be in place first. The toast advances with the world's steps,
 * whereas the shake is a function of the time passed to it. Dispose takes the shell and handlers
 * out of the static state before the world goes.
 */
using Kestrel.Desktop.Debugging;
using Kestrel.Desktop.Shell;
using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.Engine.UI.Testing;
using Kestrel.Framework;
using Kestrel.Native;

namespace Kestrel.Desktop.Tests;

/// <summary>The window's toast, shake and debugger window, built and stepped headless.</summary>
public sealed class WindowShellTests : IDisposable
{
    private const double Frame = 1 / 60.0;
    private readonly World _world = new();

    public WindowShellTests() => DesktopJavaHandlers.RegisterAll();

    public void Dispose()
    {
        // The static would otherwise keep this test's shell, built over a world about to be
        // disposed, for whichever test runs next.
        DesktopJavaHandlers.Window = null;
        DesktopJavaHandlers.UnregisterAll();
        _world.Dispose();
    }

    private void Run(double seconds)
    {
        // Rounded, since 1/60 is not exact in binary and truncating could drop a frame: 1.35 s is
        // 81 steps.
        for (int i = 0; i < (int)Math.Round(seconds / Frame); i++)
        {
            _world.Step(Frame);
        }
    }

    [Fact]
    public void A_native_toast_rises_into_the_lower_third_fades_in_stays_and_goes()
    {
        // This clock stays at 0 throughout; the toast still plays out because the world's steps
        // move it.
        double now = 0;
        var shell = new DesktopWindowShell(WindowToast.Create(), () => now);
        DesktopJavaHandlers.Window = shell;
        var toast = shell.Toasts;
        _world.Step(Frame);
        Assert.False(toast.IsShowing, "nothing shows before a toast");

        // through the game's own bridge, as the copy button's tip would call it
        Kestrel.Utils.NativeUtil.Toast("Copied to the clipboard", 0);
        Assert.True(toast.IsShowing, "the bridge's toast reached the window");
        Assert.Equal("Copied to the clipboard", toast.Label.Content);
        // Taken before any further step, so it is the height the pill starts from.
        float startY = toast.Pill.AnchoredPosition.Y;
        Assert.True(toast.Group.Alpha < 0.1f, "it starts faded out");

        shell.Toast("Saved", 2f);
        Assert.Equal("Saved", toast.Label.Content); // a new toast replaces the one showing
        Run(0.5);
        Assert.Equal(1f, toast.Group.Alpha, 3);
        Assert.Equal(WindowToast.RestY, toast.Pill.AnchoredPosition.Y, 2);
        Assert.True(toast.Pill.AnchoredPosition.Y > startY, "it rose");
        Assert.InRange(toast.Pill.AnchoredPosition.Y, 0f, Canvas.DefaultReferenceSize.Y / 2f);

        // 0.5 + 1.35 = 1.85 s into the 2 s toast, inside its fade; the 0.3 s after that brings it
        // to 2.15 s, past its end.
        Run(1.35);
        Assert.InRange(toast.Group.Alpha, 0.01f, 0.99f); // fading out at the end of its two seconds
        Run(0.3);
        Assert.False(toast.IsShowing, "gone after its time");
    }

    [Fact]
    public void A_native_vibration_shakes_the_window_for_its_length_both_ways_dying_away()
    {
        // A start other than zero shows that the shake is timed from the clock's reading: 300 ms
        // from 10.0 ends at 10.3.
        double now = 10.0;
        var shell = new DesktopWindowShell(WindowToast.Create(), () => now);
        DesktopJavaHandlers.Window = shell;
        // the game's own class packs the pattern as {rate, length, 0, 0}
        new AndroidJavaClass(Kestrel.Utils.NativeUtil.JavaClassName).CallStatic("vibrate", new long[] { 10, 300, 0, 0 }, -1);
        var shake = shell.Shaking;
        // One sample per millisecond, 0 to 299, so the first 50 and the last 50 compare the
        // shake's start with its end.
        var xs = Enumerable.Range(0, 300).Select(ms => shake.Offset(10.0 + (ms / 1000.0)).X).ToArray();
        Assert.True(xs.Max() > 0 && xs.Min() < 0, "it moves to both sides");
        Assert.True(xs.Max() <= WindowShake.Amplitude);
        Assert.True(xs.Take(50).Max(Math.Abs) > xs.Skip(250).Max(Math.Abs), "it dies away");
        // The end is exclusive: at exactly 10.3 the offset is already zero and the shake is over.
        Assert.Equal(0f, shake.Offset(10.3).X);
        Assert.False(shake.IsShaking(10.3));
        Assert.True(shake.IsShaking(10.1));
    }

    [Fact]
    public void The_debugger_window_shows_fps_log_settings_and_buttons_once_active_and_its_buttons_work()
    {
        // Debug.Enabled is static, so its value is kept here and put back in the finally block
        // even when an assert fails.
        bool wasEnabled = Debug.Enabled;
        Debug.Enabled = true;
        try
        {
            var framework = new GameObject("Framework");
            var debugger = framework.AddComponent<DebuggerComponent>();
            var settings = framework.AddComponent<SettingComponent>();
            settings.SetSettingHelper(new MemorySettingHelper());
            settings.SetString("Setting.Language", "English");
            settings.SetBool("Setting.Vibrate", true);
            int unlocked = 0;
            debugger.AddButton("UnlockAllLevel", () => unlocked++);
            var events = new GameObject("EventSystem").AddComponent<EventSystem>();
            bool developer = true;
            var panel = DebuggerPanel.Create(debugger);
            // The lambda reads the local each time it is called, so setting developer to false
            // later turns the same panel into a release one.
            panel.IsDeveloperBuild = () => developer;
            // Logged while the panel is closed, yet expected in its text once it opens.
            Debug.Log("the version request was answered");
            Run(1.0);
            Assert.False(panel.IsShowing, "closed until the debugger is active");

            debugger.ActiveWindow = true;
            Run(0.6);
            Assert.True(panel.IsShowing);
            Assert.Matches(@"^\d+\.\d fps$", panel.FpsText.Content);
            // Steps of 1/60 s should measure near 60; the range leaves room for how the rate is
            // averaged.
            Assert.InRange(debugger.FramesPerSecond, 55f, 65f);
            Assert.Contains("the version request was answered", panel.LogText.Content, StringComparison.Ordinal);
            Assert.Contains("Setting.Language = English", panel.SettingsText.Content, StringComparison.Ordinal);
            Assert.Contains("Setting.Vibrate = ", panel.SettingsText.Content, StringComparison.Ordinal);

            // The name given to AddButton is split into words for the caption: UnlockAllLevel
            // reads "Unlock all level".
            var button = Assert.Single(panel.Buttons);
            Assert.Equal("Unlock all level", button.GetComponentInChildren<Text>()!.Content);
            new ManualInputDriver(events).MoveTo(button.GameObject.RectTransform!).Click();
            _world.Step(Frame);
            Assert.Equal(1, unlocked);

            // a later log line shows at the next refresh; F12 closes and reopens it in a developer build only
            Debug.LogWarning("late line");
            // The log text is renewed at intervals, so this runs three frames past one whole
            // interval.
            Run(DebuggerPanel.RefreshSeconds + 0.05);
            Assert.Contains("Warning: late line", panel.LogText.Content, StringComparison.Ordinal);
            // True means the toggle was accepted, not that the panel is open: here it closes it.
            // In a release build the same call returns false and the panel stays closed.
            Assert.True(panel.Toggle());
            _world.Step(Frame);
            Assert.False(panel.IsShowing);
            developer = false;
            Assert.False(panel.Toggle());
            _world.Step(Frame);
            Assert.False(panel.IsShowing, "a release build cannot open it");
        }
        finally
        {
            Debug.Enabled = wasEnabled;
        }
    }
}
