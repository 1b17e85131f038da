/*
 * Checks when layout is recalculated and which components decide the sizes. Most tests build a
 * small tree under the scene's panel, step once to settle it, change something and step again.
 * Content changes only mark the layout as pending until the step, while the forced rebuild and the
 * LayoutUtility queries give results without one. Label makes texts with a known character width
 * and line height, so expected sizes can be counted by hand.
 */
using System.Numerics;
using Kestrel.Engine.UI;

namespace Kestrel.Engine.Tests.UI.Layout;

public sealed class LayoutRebuildTests : IDisposable
{
    private readonly LayoutTestScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Adds a text under the given parent. It has no size of its own set, so a test that depends on
    /// wrapping needs a group or an explicit SizeDelta to fix the width.
    /// </summary>
    private Text Label(RectTransform parent, string content)
    {
        var go = GameObject.CreateUI("Label", parent.Transform);
        var text = go.AddComponent<Text>();
        text.FontSize = 20; // 10 per character, 24 per line
        text.Content = content;
        return text;
    }

    [Fact]
    public void A_fitted_text_grows_by_whole_lines_in_the_frame_its_content_changes()
    {
        var text = Label(_scene.Panel, "aaaa");
        // The width of 200 stays, because only the vertical fit is switched on. The height of 10
        // is there to be replaced by one line of 24.
        text.RectTransform.SizeDelta = new Vector2(200, 10);
        text.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        _scene.Step();
        Assert.Equal(24f, text.RectTransform.Rect.Height);

        // 50 characters at 20 per line fill two lines and half of a third, and the half line
        // counts in full: 3 × 24 = 72.
        text.Content = new string('a', 50);
        Assert.Equal(24f, text.RectTransform.Rect.Height); // the rebuild waits for the layout phase
        _scene.Step();

        Assert.Equal(72f, text.RectTransform.Rect.Height); // 20 characters per 200-wide line
        Assert.Equal(200f, text.RectTransform.Rect.Width);
    }

    [Fact]
    public void A_fitted_list_of_wrapping_texts_measures_heights_at_the_widths_it_gave_them()
    {
        var list = _scene.Panel.GameObject.AddComponent<VerticalLayoutGroup>();
        list.ChildForceExpandHeight = false;
        list.Spacing = 10;
        _scene.Panel.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var first = Label(_scene.Panel, new string('a', 30)); // 300 wide unwrapped
        // 1000 wide unwrapped, so at 400 it breaks into lines of 40, 40 and 20 characters. Heights
        // have to be measured after the widths are set, or the line count would belong to another
        // width.
        var second = Label(_scene.Panel, new string('b', 100));

        _scene.Step();

        // 400 wide: 1 line and 3 lines
        Assert.Equal(24f, first.RectTransform.Rect.Height);
        Assert.Equal(72f, second.RectTransform.Rect.Height);
        // The fitter takes its height from the group, which takes it from the wrapped texts, so a
        // wrong line count would show up here too.
        Assert.Equal(24f + 10f + 72f, _scene.Panel.Rect.Height);
        Assert.Equal(400f, second.RectTransform.Rect.Width);
    }

    [Fact]
    public void Adding_deactivating_and_removing_children_re_lays_the_group()
    {
        var group = _scene.Panel.GameObject.AddComponent<VerticalLayoutGroup>();
        group.ChildForceExpandHeight = false;
        var a = _scene.Child("A");
        LayoutTestScene.Prefer(a, 10, 50);
        _scene.Step();

        var b = _scene.Child("B");
        LayoutTestScene.Prefer(b, 10, 30);
        _scene.Step();
        Assert.Equal(50f, _scene.InPanel(b).Y);

        // An inactive child gives up its space, so B moves from 50 to the top.
        a.GameObject.SetActive(false);
        _scene.Step();
        Assert.Equal(0f, _scene.InPanel(b).Y);

        a.GameObject.SetActive(true);
        // Sibling order is layout order: B stays first at 0 and A now follows its 30 height.
        a.SetAsLastSibling();
        _scene.Step();
        Assert.Equal(0f, _scene.InPanel(b).Y);
        Assert.Equal(30f, _scene.InPanel(a).Y);

        // The step carries out the removal and lays out the remaining child, which moves up from
        // 30 to 0.
        EngineObject.Destroy(b.GameObject);
        _scene.Step();
        Assert.Equal(0f, _scene.InPanel(a).Y);
    }

    [Fact]
    public void Marking_a_deep_child_rebuilds_from_the_outermost_group_and_nothing_stays_pending()
    {
        var outer = _scene.Panel.GameObject.AddComponent<VerticalLayoutGroup>();
        outer.ChildForceExpandHeight = false;
        var row = _scene.Child("Row");
        var rowGroup = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        rowGroup.ChildForceExpandWidth = false;
        rowGroup.ChildForceExpandHeight = false;
        var label = Label(row, "abc");
        // Sits under the row, so its y shows the row's height, and through it whether a change in
        // the label reached the outer group.
        var below = _scene.Child("Below");
        LayoutTestScene.Prefer(below, 10, 10);
        _scene.Step();
        Assert.Equal(24f, _scene.InPanel(below).Y);
        // The pending count is static, so it has to return to zero after the step.
        Assert.Equal(0, LayoutRebuilder.PendingCount);

        // The second line makes the label 48 high. The label, its row and the panel are all
        // affected, yet there is one pending rebuild, which starts at the panel and moves the
        // sibling below.
        label.Content = "abc\ndef";
        Assert.Equal(1, LayoutRebuilder.PendingCount);
        _scene.Step();

        Assert.Equal(48f, _scene.InPanel(below).Y);
        Assert.Equal(0, LayoutRebuilder.PendingCount);
    }

    [Fact]
    public void Force_rebuild_lays_out_at_once_inside_the_frame()
    {
        var group = _scene.Panel.GameObject.AddComponent<VerticalLayoutGroup>();
        group.ChildForceExpandHeight = false;
        var a = _scene.Child("A");
        LayoutTestScene.Prefer(a, 10, 40);
        var b = _scene.Child("B");

        // No step is taken in this test, so B can only be at 40 because this call did the layout
        // itself.
        LayoutRebuilder.ForceRebuildLayoutImmediate(_scene.Panel);

        Assert.Equal(40f, _scene.InPanel(b).Y);
    }

    /// <summary>
    /// The text prefers 4 × 10 = 40. A priority of 1 lets the element's 100 win, -1 puts it below
    /// the text, and a width of -1 leaves the question to the text whatever the priority.
    /// </summary>
    [Theory]
    [InlineData(1, 100f, 40f)]   // the layout element outranks the text
    [InlineData(-1, 100f, 40f)]  // the text's preferred width (4 × 10) wins over a lower priority
    [InlineData(1, -1f, 40f)]    // no opinion: the text decides
    public void Layout_element_priorities_decide_between_opinions(int priority, float elementWidth, float textWidth)
    {
        var text = Label(_scene.Panel, "abcd");
        var le = text.AddComponent<LayoutElement>();
        le.LayoutPriority = priority;
        le.PreferredWidth = elementWidth;

        float expected = priority > 0 && elementWidth >= 0 ? elementWidth : textWidth;
        // The query reads the components directly, so no step is needed first.
        Assert.Equal(expected, LayoutUtility.GetPreferredWidth(text.RectTransform));
        Assert.Equal(0f, LayoutUtility.GetFlexibleWidth(text.RectTransform));

        // With priority 1 the minimum lifts the result to 120, from 100 or from the text's 40.
        // With priority -1 the element is still outranked and the result stays 40.
        le.MinWidth = 120; // the preferred size is never below the minimum of the same priority
        Assert.Equal(priority > 0 ? 120f : textWidth, LayoutUtility.GetPreferredWidth(text.RectTransform));
    }

    [Fact]
    public void An_ignoring_child_is_left_where_it_is()
    {
        var group = _scene.Panel.GameObject.AddComponent<VerticalLayoutGroup>();
        group.ChildForceExpandHeight = false;
        var badge = _scene.Child("Badge", 20, 20);
        badge.AnchoredPosition = new Vector2(123, 45);
        // Ignored in both directions: the group neither moves the badge nor counts its 20 height,
        // so A starts at 0 and the group prefers just A's 40.
        badge.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        var a = _scene.Child("A");
        LayoutTestScene.Prefer(a, 10, 40);

        _scene.Step();

        Assert.Equal(new Vector2(123, 45), badge.AnchoredPosition);
        Assert.Equal(0f, _scene.InPanel(a).Y);
        Assert.Equal(40f, group.PreferredHeight);
    }
}
