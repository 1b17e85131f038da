/*
 * Builds a chat screen under one canvas and times an idle frame and a forced layout of the whole
 * tree. A stretched column holds the header, a scroll view with 50 bubble rows and a footer with
 * an input field. Setup lays the screen out with one step, places the pointer, then runs 120 more
 * frames before timing starts. Both benchmarks work on that same scene, IdleFrame through
 * World.Step and FullLayoutRebuild directly from the canvas root.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kestrel.Engine;
using Kestrel.Engine.UI;

namespace Kestrel.Bench.UI;

/// <summary>
/// A chat-like screen of about 200 elements: a header row, nested groups, a scroll view of 50 bubbles (each a
/// row with an avatar, a wrapping text and a button), an event system with the pointer resting on a bubble.
/// An idle frame (no input, nothing marked) must allocate nothing; a full rebuild is timed.
/// </summary>
[MemoryDiagnoser]
public class UiScreenBench
{
    private World _world = null!;
    private RectTransform _root = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        var canvas = GameObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        _root = canvas.RectTransform!;
        var events = new GameObject("EventSystem").AddComponent<EventSystem>();

        var screen = Stretch(GameObject.CreateUI("Screen", _root));
        var column = screen.GameObject.AddComponent<VerticalLayoutGroup>();
        // Without forced expansion, leftover height is not shared out among the children, so the
        // preferred heights of 120 and 1600 set below are kept.
        column.ChildForceExpandHeight = false;

        var header = GameObject.CreateUI("Header", screen).RectTransform!;
        header.GameObject.AddComponent<HorizontalLayoutGroup>().Spacing = 10;
        header.GameObject.AddComponent<LayoutElement>().PreferredHeight = 120;
        for (int i = 0; i < 4; i++)
        {
            Label(header, "Title " + i);
        }

        var view = GameObject.CreateUI("Scroll View", screen).RectTransform!;
        view.GameObject.AddComponent<LayoutElement>().PreferredHeight = 1600;
        view.GameObject.AddComponent<Image>();
        view.GameObject.AddComponent<RectMask2D>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = GameObject.CreateUI("Content", view).RectTransform!;
        // Anchored along the top edge with the pivot at the top, the content follows the view's
        // width and grows downwards as rows add height.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1);
        var list = content.GameObject.AddComponent<VerticalLayoutGroup>();
        list.Spacing = 12;
        list.Padding = new RectOffset(20, 20, 20, 20);
        list.ChildForceExpandHeight = false;
        // Takes the content's height from the list: the bubbles' own heights plus 49 gaps of 12
        // and 40 of padding, 628 units in all besides the bubbles.
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        // The view is its own viewport, so the rectangle that scrolls the content is also the one
        // that carries the mask.
        scroll.Viewport = view;
        scroll.Content = content;
        for (int i = 0; i < 50; i++)
        {
            var row = GameObject.CreateUI("Bubble" + i, content).RectTransform!;
            var h = row.GameObject.AddComponent<HorizontalLayoutGroup>();
            // Lets the avatar and the button keep their preferred widths while the text, the one
            // flexible child, takes the rest. In a row 1000 wide that leaves 1000 - 96 - 80 - 2 *
            // 8 = 808 for the text, which decides where it wraps.
            h.ChildForceExpandWidth = false;
            h.Spacing = 8;
            var avatar = GameObject.CreateUI("Avatar", row);
            avatar.AddComponent<Image>();
            avatar.AddComponent<LayoutElement>().PreferredWidth = 96;
            var text = Label(row.Transform, "Where were you on the night of the storm, and who saw you there? " + i);
            text.GameObject.AddComponent<LayoutElement>().FlexibleWidth = 1;
            var copy = GameObject.CreateUI("CopyBtn", row);
            copy.AddComponent<Image>();
            copy.AddComponent<Button>();
            copy.AddComponent<LayoutElement>().PreferredWidth = 80;
        }

        var footer = GameObject.CreateUI("Footer", screen).RectTransform!;
        footer.GameObject.AddComponent<HorizontalLayoutGroup>();
        var input = GameObject.CreateUI("ChatInput", footer);
        input.AddComponent<Image>();
        var field = input.AddComponent<InputField>();
        field.TextComponent = Label(input.Transform, string.Empty);
        Label(footer, "0/20");

        // This step comes before the pointer is moved so that the bubbles already have their
        // places when hover is first tested.
        _world.Step(1 / 60.0);
        events.Input.MovePointer(new Vector2(540, 1200)); // rests on a bubble: hover is tested every frame
        for (int i = 0; i < 120; i++)
        {
            // Two simulated seconds let the work of the first layout and of the pointer's arrival
            // pass before the idle frame is measured.
            _world.Step(1 / 60.0);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public void IdleFrame() => _world.Step(1 / 60.0);

    /// <summary>
    /// Starts at the canvas root, so the header, all bubbles and the footer are laid out again
    /// without running a frame.
    /// </summary>
    [Benchmark]
    public void FullLayoutRebuild() => LayoutRebuilder.ForceRebuildLayoutImmediate(_root);

    /// <summary>
    /// Makes the element fill its parent: the anchors sit on the parent's corners and a zero
    /// SizeDelta adds no margin. The position is left as it was created.
    /// </summary>
    private static RectTransform Stretch(GameObject go)
    {
        var rt = go.RectTransform!;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        return rt;
    }

    /// <summary>
    /// Returns the Text rather than its object, so a caller can hand it to an InputField or reach
    /// its GameObject to add a LayoutElement.
    /// </summary>
    private static Text Label(Transform parent, string content)
    {
        var text = GameObject.CreateUI("Label", parent).AddComponent<Text>();
        text.FontSize = 36;
        text.Content = content;
        return text;
    }
}
