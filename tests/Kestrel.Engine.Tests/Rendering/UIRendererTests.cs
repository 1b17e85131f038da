/*
 * Builds small UI trees in a fresh World, steps it once and checks the draw commands that come
 * out. The renderer is hooked into the world in the constructor, so a step makes it send its frame
 * to the RecordingBackend, and Frame returns the array recorded last. Tests tell boxes apart by
 * the red channel of their colour and check order, clips, rectangles and texture regions. A tree
 * must be complete before Frame is called, and a change made later shows only after another step.
 */
using System.Numerics;
using Kestrel.Engine.Rendering;
using Kestrel.Engine.UI;

namespace Kestrel.Engine.Tests.Rendering;

public sealed class UIRendererTests : IDisposable
{
    private readonly World _world = new();
    private readonly RecordingBackend _backend = new();
    private readonly UIRenderer _renderer;

    public UIRendererTests()
    {
        // The renderer learns of frames only as a hook of the world, so it has to be added before
        // the first step.
        _renderer = new UIRenderer(_backend);
        _world.AddHook(_renderer);
    }

    public void Dispose() => _world.Dispose();

    private static GameObject Node(GameObject? parent, string name, RectF rect)
    {
        var go = GameObject.CreateUI(name, parent?.Transform);
        var rt = go.RectTransform!;
        // With anchors and pivot at zero, the position is the offset from the parent's lower left
        // corner and SizeDelta is the plain size. The numbers given in a test can therefore be
        // found again in the commands, moved only by the parents' offsets.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = rect.Min;
        rt.SizeDelta = rect.Size;
        return go;
    }

    /// <summary>
    /// Without a stage the canvas has no parent; with one it becomes a child of that object, where
    /// its sibling index can be changed.
    /// </summary>
    private static GameObject RootCanvas(string name, int order = 0, GameObject? stage = null)
    {
        var go = GameObject.CreateUI(name, stage?.Transform);
        go.AddComponent<Canvas>().SortingOrder = order;
        return go;
    }

    /// <summary>
    /// White is the default, so a box made without a colour has a red value of 1 in Reds.
    /// </summary>
    private static Image Box(GameObject parent, string name, RectF rect, Color? color = null)
    {
        var image = Node(parent, name, rect).AddComponent<Image>();
        image.Color = color ?? Color.White;
        return image;
    }

    /// <summary>
    /// Steps the world by a sixtieth of a second and returns what the backend recorded, so each
    /// call stands for one rendered frame.
    /// </summary>
    private RenderCommand[] Frame()
    {
        _world.Step(1.0 / 60.0);
        return _backend.Last;
    }

    // each quad is told apart by its red channel
    private static float[] Reds(RenderCommand[] frame) => frame.Where(c => c.Kind == RenderCommandKind.Quad).Select(c => c.Color.R).ToArray();

    [Fact]
    public void Canvases_draw_by_sort_order_then_hierarchy_and_overriding_canvases_break_out()
    {
        // canvases under a plain object are still root canvases, and can be re-ordered there; the boxes are
        // translucent, so none hides another
        var stage = new GameObject("Stage");
        // High is created before Low but has the larger order, so drawing by hierarchy alone would
        // put 0.5 first.
        var high = RootCanvas("High", order: 5, stage);
        Box(high, "h", new RectF(0, 0, 10, 10), new Color(0.5f, 0, 0, 0.5f));
        var low = RootCanvas("Low", order: 1, stage);
        Box(low, "l1", new RectF(0, 0, 10, 10), new Color(0.1f, 0, 0, 0.5f));
        var popup = Node(low, "Popup", new RectF(0, 0, 100, 100));
        var over = popup.AddComponent<Canvas>();
        // The popup sits inside Low, whose order is 1, but its own order of 9 lifts it above High
        // and Tie.
        over.OverrideSorting = true;
        over.SortingOrder = 9;
        Box(popup, "p", new RectF(0, 0, 10, 10), new Color(0.9f, 0, 0, 0.5f));
        var nested = Node(low, "Nested", new RectF(0, 0, 100, 100));
        nested.AddComponent<Canvas>().SortingOrder = 100; // does not override: stays in its parent's place
        Box(nested, "n", new RectF(0, 0, 10, 10), new Color(0.2f, 0, 0, 0.5f));
        var tie = RootCanvas("Tie", order: 5, stage);
        Box(tie, "t", new RectF(0, 0, 10, 10), new Color(0.6f, 0, 0, 0.5f));

        // Low comes first with its own box and the nested one, then High and Tie, both of order 5,
        // as they were created, and the overriding popup last.
        Assert.Equal(new[] { 0.1f, 0.2f, 0.5f, 0.6f, 0.9f }, Reds(Frame()));

        // High becomes the last child of the stage, behind Tie, so 0.6 now comes before 0.5; the
        // oversized index has to be accepted as the last place.
        high.Transform.SetSiblingIndex(int.MaxValue); // ties follow the hierarchy
        Assert.Equal(new[] { 0.1f, 0.2f, 0.6f, 0.5f, 0.9f }, Reds(Frame()));
    }

    private static readonly RectF Screen = new(0, 0, 1080, 1920);

    // a screen of its own: a full backdrop of one colour and a card on it
    private static GameObject Screenful(string name, int order, Color backdrop, float red)
    {
        // The backdrop is created first and so lies under the card. The backdrops passed in have
        // no red, so one that was painted as a quad would appear as 0 in Reds.
        var canvas = RootCanvas(name, order);
        Box(canvas, name + " backdrop", Screen, backdrop);
        Box(canvas, name + " card", new RectF(100, 100, 300, 300), new Color(red, 0, 0));
        return canvas;
    }

    [Fact]
    public void A_screen_under_an_opaque_screen_is_not_drawn_and_the_top_backdrop_becomes_the_clear_colour()
    {
        Screenful("Below", 0, new Color(0, 0, 1), 0.1f);
        Screenful("Above", 5, new Color(0, 1, 0), 0.2f);
        // With culling off, both backdrops and both cards are sent and no clear colour is set,
        // which gives the baseline for the second half.
        _renderer.CullHidden = false;
        _world.Step(1.0 / 60.0);
        Assert.Equal(4, _renderer.Commands.CountOf(RenderCommandKind.Quad));
        Assert.Null(_renderer.Commands.Background);

        _renderer.CullHidden = true;
        var frame = Frame();
        Assert.Equal(new[] { 0.2f }, Reds(frame)); // only the top screen's card is painted
        Assert.Equal(new Color(0, 1, 0), _renderer.Commands.Background);
        // Only the card is painted: 90,000 of 2,073,600 units, an overdraw of about 0.043. The
        // backdrop adds nothing because it is now the clear colour.
        Assert.Equal(300.0 * 300 / (1080 * 1920), _renderer.Commands.Overdraw(), 6);
    }

    [Theory]
    [InlineData("dim")] // a popup's translucent backdrop
    [InlineData("fading")] // a screen fading in over the one below
    [InlineData("picture")] // a picture that may be transparent (PNG)
    [InlineData("rotated")]
    [InlineData("clipped")] // an opaque fill cut by its clip to less than the screen
    public void What_only_seems_to_cover_a_screen_leaves_it_drawn(string cover)
    {
        Screenful("Below", 0, new Color(0, 0, 1), 0.1f);
        var top = RootCanvas("Top", 5);
        // The mask is only 200 units high, so the screen-sized fill inside it covers just a strip
        // at the bottom.
        var holder = cover == "clipped" ? Node(top, "Mask", new RectF(0, 0, 1080, 200)) : top;
        var fill = Box(holder, "cover", Screen, new Color(0.3f, 0, 0));
        switch (cover)
        {
            case "dim":
                // The fill still spans the whole screen, but at an alpha of 0.6 the screen below
                // shows through.
                fill.Color = new Color(0.3f, 0, 0, 0.6f);
                break;
            case "fading":
                // The fill's own colour stays opaque; only the alpha inherited from the group
                // makes it translucent, so the fill's colour alone cannot decide what it hides.
                top.AddComponent<CanvasGroup>().Alpha = 0.5f;
                break;
            case "picture":
                var png = new Texture2D("p", 4, 4, encoded: [0x89, (byte)'P', (byte)'N', (byte)'G']);
                // The colour is opaque here too, so the sprite's texture alone must stop the fill
                // from counting as a cover.
                fill.Sprite = new Sprite(png, new RectF(0, 0, 4, 4), Vector2.Zero, 100f, Vector4.Zero);
                break;
            case "rotated":
                // Turned by one degree about its lower left corner, the fill still lies over the
                // whole card, yet a rotated rectangle must not be counted as a cover.
                fill.Transform.LocalEulerAngles = new Vector3(0, 0, 1f);
                break;
            case "clipped":
                holder.AddComponent<RectMask2D>();
                break;
        }

        // Contains is used because the cover's own quad is in the frame as well.
        Assert.Contains(0.1f, Reds(Frame())); // the card below still shows
    }

    [Fact]
    public void Opaque_pictures_and_fills_hide_what_lies_wholly_beneath_them_inside_their_clip()
    {
        var root = RootCanvas("Root");
        var jpeg = new Texture2D("j", 4, 4, encoded: [0xFF, 0xD8, 0xFF, 0xE0]);
        // Spans 10 to 60 on both axes, wholly within the picture's 0 to 100, and is created
        // earlier, so it lies beneath and is dropped.
        Box(root, "under picture", new RectF(10, 10, 50, 50), new Color(0.1f, 0, 0));
        // Reaches from 80 to 130, past the picture's right edge at 100, so it has to be sent.
        Box(root, "half under picture", new RectF(80, 10, 50, 50), new Color(0.2f, 0, 0));
        Box(root, "picture", new RectF(0, 0, 100, 100)).Sprite = new Sprite(jpeg, new RectF(0, 0, 4, 4), Vector2.Zero, 100f, Vector4.Zero);
        // Lies within 200 to 500 on both axes, the area the clipped panel really covers, and is
        // drawn before it.
        var label = Node(root, "Label", new RectF(300, 300, 100, 40)).AddComponent<Text>();
        label.Content = "hidden";
        var clipped = Node(root, "Clip", new RectF(200, 200, 300, 300));
        clipped.AddComponent<RectMask2D>();
        // Unclipped, the panel would run from 200 to 1200. Only the part inside the mask, 200 to
        // 500, may count as hiding anything.
        Box(clipped, "panel clipped to its mask", new RectF(0, 0, 1000, 1000), new Color(0.3f, 0, 0));
        var frame = Frame();

        Assert.Equal(new[] { 0.2f, 1f, 0.3f }, Reds(frame)); // the picture itself is drawn white
        Assert.DoesNotContain(frame, c => c.Kind == RenderCommandKind.Text);
    }

    [Fact]
    public void Hidden_things_are_skipped_and_group_alpha_multiplies_in()
    {
        var root = RootCanvas("Root");
        Box(root, "shown", new RectF(0, 0, 10, 10), new Color(0.1f, 0, 0));
        Box(root, "inactive", new RectF(0, 0, 10, 10), new Color(0.2f, 0, 0)).GameObject.SetActive(false);
        Box(root, "disabled", new RectF(0, 0, 10, 10), new Color(0.3f, 0, 0)).Enabled = false;
        // An alpha of zero leaves nothing to see, so no quad is sent although the image is active
        // and enabled.
        Box(root, "clear", new RectF(0, 0, 10, 10), new Color(0.4f, 0, 0, 0f));
        var hidden = Node(root, "HiddenGroup", new RectF(0, 0, 50, 50));
        hidden.AddComponent<CanvasGroup>().Alpha = 0f;
        Box(hidden, "under hidden group", new RectF(0, 0, 10, 10), new Color(0.5f, 0, 0));
        var half = Node(root, "HalfGroup", new RectF(0, 0, 50, 50));
        half.AddComponent<CanvasGroup>().Alpha = 0.5f;
        // The box's alpha of 0.8 times the group's 0.5 gives the 0.4 checked below.
        Box(half, "under half group", new RectF(0, 0, 10, 10), new Color(0.6f, 0, 0, 0.8f));

        var quads = Frame().Where(c => c.Kind == RenderCommandKind.Quad).ToArray();
        Assert.Equal(new[] { 0.1f, 0.6f }, quads.Select(q => q.Color.R));
        Assert.Equal(0.4f, quads[1].Color.A, 4);
    }

    /// <summary>
    /// The content starts 500 below the viewport's corner, so its lower edge is at 100 - 500 =
    /// -400. That puts "inside" at 150 to 250, "cut" at 350 to 450 across the viewport's top edge
    /// at 400, and "below" at -400 to -300, out of sight. Only the last is left out; a box that is
    /// partly visible is sent whole and the clip trims it.
    /// </summary>
    [Fact]
    public void Masks_clip_their_subtree_nested_masks_intersect_and_rows_outside_are_not_sent()
    {
        var root = RootCanvas("Root");
        var viewport = Node(root, "Viewport", new RectF(100, 100, 400, 300));
        viewport.AddComponent<RectMask2D>();
        var content = Node(viewport, "Content", new RectF(0, -500, 400, 1000));
        Box(content, "inside", new RectF(0, 550, 400, 100), new Color(0.1f, 0, 0));
        Box(content, "cut", new RectF(0, 750, 400, 100), new Color(0.2f, 0, 0));
        Box(content, "below", new RectF(0, 0, 400, 100), new Color(0.3f, 0, 0));
        var inner = Node(content, "Inner", new RectF(300, 600, 300, 300));
        inner.AddComponent<RectMask2D>();
        Box(inner, "innermost", new RectF(0, 0, 10, 10), new Color(0.4f, 0, 0));
        Box(root, "after", new RectF(0, 0, 10, 10), new Color(0.5f, 0, 0));

        var frame = Frame();
        var kinds = frame.Select(c => c.Kind).ToArray();
        Assert.Equal(
            new[]
            {
                RenderCommandKind.PushClip, RenderCommandKind.Quad, RenderCommandKind.Quad,
                RenderCommandKind.PushClip, RenderCommandKind.Quad, RenderCommandKind.PopClip,
                RenderCommandKind.PopClip, RenderCommandKind.Quad,
            },
            kinds);
        Assert.Equal(new RectF(100, 100, 400, 300), frame[0].Rect);
        Assert.True(frame[0].Clipped);
        Assert.Equal(new[] { 0.1f, 0.2f, 0.4f, 0.5f }, Reds(frame)); // "below" lies wholly outside
        // Inner spans 400 to 700 by 200 to 500, and the viewport ends at 500 and 400, which leaves
        // this overlap.
        Assert.Equal(RectF.MinMax(400, 200, 500, 400), frame[3].Rect); // viewport ∩ inner
        Assert.True(frame[5].Clipped); // back to the viewport's clip
        Assert.Equal(new RectF(100, 100, 400, 300), frame[5].Rect);
        // A pop carries the clip in force after it. With the outer mask closed there is none, so
        // the box after it is drawn unclipped.
        Assert.False(frame[6].Clipped);
    }

    [Fact]
    public void Pictures_become_quads_nine_slices_and_fills_with_texture_regions_from_the_top_left()
    {
        var root = RootCanvas("Root");
        var tex = new Texture2D("t", 64, 32);
        var plain = Box(root, "plain", new RectF(10, 20, 100, 50));
        // Sprite rectangles count rows from the bottom and command sources from the top: 32 - (8 +
        // 24) = 0, so the source starts at row 0.
        plain.Sprite = new Sprite(tex, new RectF(0, 8, 16, 24), new Vector2(0.5f, 0.5f));
        var sliced = Box(root, "sliced", new RectF(0, 0, 300, 200));
        sliced.Sprite = new Sprite(tex, new RectF(0, 0, 64, 32), new Vector2(0.5f, 0.5f), 50f, new Vector4(4, 6, 8, 10));
        sliced.Type = ImageType.Sliced;
        var filled = Box(root, "filled", new RectF(0, 0, 200, 100));
        filled.Sprite = new Sprite(tex, new RectF(0, 0, 64, 32), new Vector2(0.5f, 0.5f));
        filled.Type = ImageType.Filled;
        filled.FillMethod = FillMethod.Vertical;
        filled.FillAmount = 0.25f;
        var raw = Node(root, "raw", new RectF(0, 0, 20, 20)).AddComponent<RawImage>();
        raw.Texture = tex;
        // The region is given in fractions from the bottom left: half of 64 is 32 across, and the
        // lowest quarter of 32 rows is 8, starting at row 24 from the top.
        raw.UVRect = new RectF(0.5f, 0f, 0.5f, 0.25f);
        Box(root, "colour", new RectF(5, 5, 5, 5));

        var f = Frame();
        // The sliced picture lies over the whole plain one, yet all five commands arrive, so it
        // must not be taken for an opaque cover.
        Assert.Equal(5, f.Length);
        Assert.Equal((RenderCommandKind.Quad, new RectF(10, 20, 100, 50), new RectF(0, 0, 16, 24)), (f[0].Kind, f[0].Rect, f[0].Source));
        Assert.Equal(RenderCommandKind.NineSlice, f[1].Kind);
        Assert.Equal(new Vector4(8, 12, 16, 20), f[1].BorderSize); // 50 pixels per unit draws borders twice as big
        Assert.Equal(new Vector4(4, 6, 8, 10), f[1].Border);
        Assert.Equal(new RectF(0, 0, 200, 25), f[2].Rect); // the bottom quarter
        Assert.Equal(new RectF(0, 24, 64, 8), f[2].Source); // which is the last rows of the picture
        Assert.Equal(new RectF(32, 24, 32, 8), f[3].Source);
        // An image without a sprite is still drawn, as a plain quad of its colour.
        Assert.Null(f[4].Texture);
    }

    /// <summary>
    /// The text is 110 wide and wraps at 100 into lines of 60 and 40, a block 48 tall. Centred, the
    /// first line starts at (100 - 60) / 2 = 20 and its top is 26 below the upper edge, at 74. At
    /// the lower right it starts at 40, and its top is 48, the height of the block.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 100f)]
    [InlineData(TextAnchor.MiddleCenter, 20f, 74f)]
    [InlineData(TextAnchor.LowerRight, 40f, 48f)]
    public void Text_is_drawn_line_by_line_where_its_alignment_puts_it(TextAnchor anchor, float firstX, float firstTop)
    {
        // approximate metrics: 10 units a character at size 20, lines 24 tall
        var root = RootCanvas("Root");
        var text = Node(root, "Label", new RectF(0, 0, 100, 100)).AddComponent<Text>();
        text.FontSize = 20;
        text.Content = "abcdef ghij";
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        text.Alignment = anchor;

        var lines = Frame().Where(c => c.Kind == RenderCommandKind.Text).ToArray();
        Assert.Equal(new[] { "abcdef", "ghij" }, lines.Select(l => l.Text));
        Assert.Equal(firstX, lines[0].Rect.X, 3);
        Assert.Equal(firstTop, lines[0].Rect.YMax, 3);
        // The y axis points up, so the second line has the smaller top.
        Assert.Equal(24f, lines[0].Rect.YMax - lines[1].Rect.YMax, 3);
        Assert.Equal(20f, lines[0].FontSize);
    }

    [Fact]
    public void Truncated_text_drops_lines_that_do_not_fit_and_relayouts_when_the_content_changes()
    {
        var root = RootCanvas("Root");
        var text = Node(root, "Label", new RectF(0, 0, 100, 50)).AddComponent<Text>();
        text.FontSize = 20;
        text.Content = "one\ntwo\nthree";
        text.VerticalOverflow = VerticalWrapMode.Truncate;
        // Two lines of 24 take 48 of the 50 units; a third would need 72 and is dropped.
        Assert.Equal(new[] { "one", "two" }, Frame().Where(c => c.Kind == RenderCommandKind.Text).Select(c => c.Text));

        // The first frame has already laid out the old text, so this fails if that layout is kept
        // after the content changes.
        text.Content = "four";
        Assert.Equal(new[] { "four" }, Frame().Where(c => c.Kind == RenderCommandKind.Text).Select(c => c.Text));
    }
}
