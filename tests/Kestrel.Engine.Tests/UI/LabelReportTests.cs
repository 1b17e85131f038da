/*
 * Lays out four labels, one for each way a label can meet an edge, and compares the report's
 * verdict on each. Label places a text whose content is its own name, so the report's entries can
 * be looked up by that name after one step of the scene.
 */
using System.Numerics;
using Kestrel.Engine.Tests.UI.EventSystem;
using Kestrel.Engine.UI;
using Kestrel.Engine.UI.Testing;

namespace Kestrel.Engine.Tests.UI;

/// <summary>Which labels the report calls cut: reaching past the screen or a mask, but not text scrolling in a scroll view.</summary>
public sealed class LabelReportTests : IDisposable
{
    private readonly UITestScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Anchors the label to its parent's lower left corner, so the centre is measured from there
    /// whatever the parent's size. Names must be unique within a test, because they become
    /// dictionary keys.
    /// </summary>
    private static void Label(string name, Transform parent, Vector2 center, Vector2 size)
    {
        var go = GameObject.CreateUI(name, parent);
        var rt = go.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.SizeDelta = size;
        rt.AnchoredPosition = center;
        go.AddComponent<Text>().Content = name;
    }

    [Fact]
    public void A_label_reaching_past_a_mask_or_the_screen_is_cut_unless_it_scrolls()
    {
        // a masked 400 × 400 panel from (300, 300), and a scroll view of the same size beside it
        var panel = _scene.Box("Panel", new Vector2(500, 500), new Vector2(400, 400));
        panel.GameObject.AddComponent<RectMask2D>();
        Label("Inside", panel.Transform, new Vector2(200, 200), new Vector2(100, 50));
        // Spans x 300 to 500 in a panel 400 wide, so its right half lies outside the mask.
        Label("Edge", panel.Transform, new Vector2(400, 200), new Vector2(200, 50));

        var view = _scene.Box("View", new Vector2(500, 1200), new Vector2(400, 400));
        view.GameObject.AddComponent<RectMask2D>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        var content = GameObject.CreateUI("Content", view.Transform).RectTransform!;
        content.AnchorMin = Vector2.Zero;
        content.AnchorMax = Vector2.One;
        content.SizeDelta = Vector2.Zero;
        scroll.Viewport = view.RectTransform;
        scroll.Content = content;
        // Spans y -50 to 50, so half of it is below the view's mask, yet it can be scrolled into
        // sight and must not count as cut.
        Label("Scrolling", content.Transform, new Vector2(200, 0), new Vector2(300, 100));

        // Reaches from x 1010 to 1110, past the screen's right edge, with no mask involved.
        Label("Offscreen", _scene.Root.Transform, new Vector2(1060, 100), new Vector2(100, 50));
        _scene.Step();

        // Comparing whole dictionaries also fails if a label is missing or an unexpected one is
        // listed.
        var cut = LabelReport.Visible(_scene.Root.GameObject).ToDictionary(e => e.Text, e => e.Cut);
        Assert.Equal(
            new Dictionary<string, bool> { ["Inside"] = false, ["Edge"] = true, ["Scrolling"] = false, ["Offscreen"] = true },
            cut);
        Assert.Contains(LabelReport.Rows(_scene.Root.GameObject), r => r.StartsWith("Edge\t", StringComparison.Ordinal) && r.Contains("\tcut\t", StringComparison.Ordinal));
    }
}
