/*
 * Exercises small UI behaviours, namely click handling, bobbing, spinning and a width cap, on
 * elements placed in a running popup scene. Each test creates its object with Element, adds the
 * component and advances the scene by steps or seconds before reading the result. The timing
 * matters: nothing queued or animated shows until the scene has moved on.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.UI;
using Kestrel.UI.Widgets;

namespace Kestrel.Game.Tests.ui;

public sealed class WidgetTests : IDisposable
{
    private readonly PopupScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Both anchors sit at the parent's lower left corner, so position is counted from there and
    /// size is taken as it stands.
    /// </summary>
    private GameObject Element(string name, Vector2 position, Vector2 size)
    {
        var go = GameObject.CreateUI(name, _scene.Gallery.Screen.Transform);
        var rt = go.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return go;
    }

    [Fact]
    public void The_click_guard_drops_a_second_click_in_the_same_frame_but_not_a_later_one()
    {
        var go = Element("Target", new Vector2(540f, 1700f), new Vector2(200f, 100f));
        go.AddComponent<Image>();
        int first = 0, second = 0;
        EventTriggerListener.Get(go).onClick = _ => first++;
        EventTriggerListener.Get(go).onClick = _ => second++; // a new binding replaces the old
        Assert.Same(EventTriggerListener.Get(go), go.GetComponent<EventTriggerListener>());

        // Both clicks are queued before a single step, so they arrive in the same frame and only
        // one may count.
        _scene.Input.MoveTo(go.RectTransform!).Click().Click();
        _scene.Step();
        Assert.Equal(1, second);

        // After a tenth of a second the guard must let a click through again, bringing the count
        // to 2.
        _scene.Run(0.1);
        _scene.Tap(go.RectTransform!);
        Assert.Equal(2, second);
        Assert.Equal(0, first);
    }

    [Fact]
    public void The_bob_goes_on_with_the_same_sequence_after_disable_and_enable()
    {
        // The time scale is static, so the test sets it instead of relying on what an earlier test
        // left.
        Time.TimeScale = 1f;
        var go = Element("Bob", new Vector2(100f, 10f), new Vector2(50f, 50f));
        var bob = go.AddComponent<UpDownYoyo>();
        var seq = bob.seq;
        _scene.Run(0.25);
        float paused = go.RectTransform!.AnchoredPosition.Y;
        // The bob runs between 10 and 40. Stopping strictly inside that range matters, since a
        // restart from either end would be harder to tell from a resumed bob.
        Assert.InRange(paused, 11f, 39f);

        go.SetActive(false);
        _scene.Run(0.3);
        Assert.Equal(paused, go.RectTransform.AnchoredPosition.Y);
        go.SetActive(true);
        Assert.Same(seq, bob.seq);

        float highest = float.MinValue, lowest = float.MaxValue;
        // The 120 steps have to cover a full swing, or the extremes checked below would not be
        // reached.
        for (int i = 0; i < 120; i++)
        {
            _scene.Step();
            highest = Math.Max(highest, go.RectTransform.AnchoredPosition.Y);
            lowest = Math.Min(lowest, go.RectTransform.AnchoredPosition.Y);
        }

        // a fresh sequence from the paused height would bob between it and 30 above it
        Assert.Equal(40f, highest, 0.5f);
        Assert.Equal(10f, lowest, 0.5f);
    }

    [Fact]
    public void The_spin_turns_clockwise_and_stops_when_disabled()
    {
        Time.TimeScale = 1f;
        var go = Element("Spin", new Vector2(100f, 100f), new Vector2(50f, 50f));
        go.AddComponent<AutoRotation>();
        _scene.Run(0.25);
        float z = go.Transform.LocalEulerAngles.Z;
        // A quarter turn in a quarter of a second means one turn a second. The same angle may be
        // read as -90 or as 270, so both are accepted, within 3 degrees.
        Assert.True(Math.Abs(z - (-90f)) < 3f || Math.Abs(z - 270f) < 3f, $"a quarter turn clockwise, got {z}");

        go.GetComponent<AutoRotation>()!.Enabled = false;
        _scene.Run(0.25);
        Assert.Equal(z, go.Transform.LocalEulerAngles.Z);
    }

    [Fact]
    public void The_width_cap_holds_a_label_once_it_grows_past_it()
    {
        var row = Element("Row", new Vector2(100f, 100f), new Vector2(900f, 60f));
        var layout = row.AddComponent<HorizontalLayoutGroup>();
        layout.ChildControlWidth = true;
        // Without forced expansion the label's width comes from its own preferred width, not from
        // its share of the 900-wide row, so the cap can show.
        layout.ChildForceExpandWidth = false;
        var label = GameObject.CreateUI("Label", row.Transform);
        var text = label.AddComponent<Text>();
        text.FontSize = 30;
        text.Content = "short";
        var cap = label.AddComponent<MaxWidthInLayout>();
        cap._maxWidth = 300f;
        // The test never adds a LayoutElement itself; it relies on the cap component bringing one
        // along.
        var element = label.GetComponent<LayoutElement>()!;

        _scene.Run(0.1);
        Assert.True(element.PreferredWidth <= 0f, "a narrow label gets no preferred width");

        // Sixty wide letters at size 30 go well past 300, while the row still has room for more,
        // so the cap alone limits the label.
        text.Content = new string('W', 60);
        _scene.Run(0.1);
        Assert.Equal(300f, element.PreferredWidth);
        Assert.Equal(300f, label.RectTransform!.Rect.Width, 1f);

        text.Content = "short";
        _scene.Run(0.1);
        // The cap is not lifted when the text shrinks: once set, the preferred width stays at 300.
        Assert.Equal(300f, element.PreferredWidth);
    }
}
