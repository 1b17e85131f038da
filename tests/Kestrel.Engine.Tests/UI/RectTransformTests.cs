/*
 * Checks RectTransform layout against rectangles worked out by hand. Each test starts from a fresh
 * World and a root canvas of 1080×1920, hangs rects under it through Child, then reads back local
 * rects, positions and canvas-space rectangles. Local coordinates start at a rect's own pivot with
 * y pointing up, whereas WorldRect counts from the canvas's bottom-left corner. Later tests change
 * offsets, scales, ancestor sizes or the canvas itself and expect the next read to reflect it.
 */
using System.Numerics;
using Kestrel.Engine.UI;

namespace Kestrel.Engine.Tests.UI;

public sealed class RectTransformTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so a World exists by the time CreateUI
    /// is called there.
    /// </summary>
    private readonly World _world = new();
    private readonly RectTransform _root;

    public RectTransformTests()
    {
        // 1080×1920 canvas, pivot in the middle: its local rect spans (-540,-960)..(540,960)
        var go = GameObject.CreateUI("Canvas");
        // No size is passed, so every expected canvas rectangle below relies on the canvas's
        // default of 1080×1920.
        go.AddComponent<Canvas>();
        _root = go.RectTransform!;
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Builds a child from ten plain numbers so that a test row can be passed straight in.
    /// SizeDelta is the size added to the span between the anchors: with equal anchors it is the
    /// size itself, with stretched ones it is usually zero or negative.
    /// </summary>
    private RectTransform Child(RectTransform parent, float aMinX, float aMinY, float aMaxX, float aMaxY,
        float pivX, float pivY, float posX, float posY, float sdX, float sdY)
    {
        var rt = GameObject.CreateUI("Child", parent).RectTransform!;
        rt.AnchorMin = new Vector2(aMinX, aMinY);
        rt.AnchorMax = new Vector2(aMaxX, aMaxY);
        rt.Pivot = new Vector2(pivX, pivY);
        rt.AnchoredPosition = new Vector2(posX, posY);
        rt.SizeDelta = new Vector2(sdX, sdY);
        return rt;
    }

    /// <summary>
    /// Size is anchor span plus sizeDelta, and the local rect starts at minus pivot times size.
    /// Local position is the anchor point picked by the pivot plus anchoredPosition. In "stretch
    /// with offsets", width is 1080 - 60 = 1020, the local rect starts at -510, the position is 0 -
    /// 10 = -10, and the canvas x is 540 - 10 - 510 = 20. In "split anchors, corner pivot", pivot 0
    /// picks the left anchor at -270, so x is -270 + 10 = -260.
    /// </summary>
    public static TheoryData<string, float[], float[], float[], float[]> Layouts => new()
    {
        // name, { anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta }, local rect, local position, canvas rect
        { "centred", [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 200, 100], [-100, -50, 200, 100], [0, 0], [440, 910, 200, 100] },
        { "full stretch", [0, 0, 1, 1, 0.5f, 0.5f, 0, 0, 0, 0], [-540, -960, 1080, 1920], [0, 0], [0, 0, 1080, 1920] },
        { "stretch with offsets", [0, 0, 1, 1, 0.5f, 0.5f, -10, -10, -60, -80], [-510, -920, 1020, 1840], [-10, -10], [20, 30, 1020, 1840] },
        { "top-left corner", [0, 1, 0, 1, 0, 1, 20, -30, 300, 100], [0, -100, 300, 100], [-520, 930], [20, 1790, 300, 100] },
        { "bottom-right corner", [1, 0, 1, 0, 1, 0, -10, 10, 50, 60], [-50, 0, 50, 60], [530, -950], [1020, 10, 50, 60] },
        { "top bar", [0, 1, 1, 1, 0.5f, 1, 0, -100, -40, 200], [-520, -200, 1040, 200], [0, 860], [20, 1620, 1040, 200] },
        { "split anchors, corner pivot", [0.25f, 0.5f, 0.75f, 0.5f, 0, 0, 10, 0, 0, 100], [0, 0, 540, 100], [-260, 0], [280, 960, 540, 100] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Layout_matches_hand_computed_rectangles(string name, float[] input, float[] rect, float[] localPos, float[] canvasRect)
    {
        var rt = Child(_root, input[0], input[1], input[2], input[3], input[4], input[5], input[6], input[7], input[8], input[9]);

        Assert.Equal(new RectF(rect[0], rect[1], rect[2], rect[3]), rt.Rect);
        Assert.Equal(new Vector3(localPos[0], localPos[1], 0), rt.LocalPosition);
        Assert.Equal(new RectF(canvasRect[0], canvasRect[1], canvasRect[2], canvasRect[3]), rt.WorldRect);
        // Reading the layout must leave the stored input as it was given.
        Assert.Equal(new Vector2(input[6], input[7]), rt.AnchoredPosition);
    }

    [Fact]
    public void Setting_local_position_moves_the_anchored_position_by_the_anchor_reference()
    {
        var rt = Child(_root, 0, 1, 0, 1, 0, 1, 0, 0, 100, 100); // top-left anchor: reference point (-540, 960)

        rt.LocalPosition = new Vector3(-500, 900, 3);

        // The new position minus the reference point: -500 + 540 = 40 and 900 - 960 = -60. The z
        // of 3 has no anchored counterpart and has to survive unchanged.
        Assert.Equal(new Vector2(40, -60), rt.AnchoredPosition);
        Assert.Equal(new Vector3(-500, 900, 3), rt.LocalPosition);
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 20f, 30f, -40f, -50f)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 20f, -200f, -40f, -10f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.2f, 0.7f, -60f, -20f, 40f, 30f)]
    public void Offsets_round_trip_and_place_the_edges_relative_to_the_anchors(float aMinX, float aMinY, float aMaxX, float aMaxY,
        float pivX, float pivY, float minX, float minY, float maxX, float maxY)
    {
        // Starts from an uneven position and size, so the asserts hold only if both offset setters
        // replace what was there.
        var rt = Child(_root, aMinX, aMinY, aMaxX, aMaxY, pivX, pivY, 33, -7, 12, 80);
        var offsetMin = new Vector2(minX, minY);
        var offsetMax = new Vector2(maxX, maxY);

        rt.OffsetMin = offsetMin;
        rt.OffsetMax = offsetMax;

        // OffsetMin is read after OffsetMax was set, which proves that moving one corner leaves
        // the opposite one in place.
        Assert.Equal(offsetMin, rt.OffsetMin);
        Assert.Equal(offsetMax, rt.OffsetMax);
        Assert.Equal(new Vector2(aMinX, aMinY), rt.AnchorMin); // offsets never move the anchors
        var world = rt.WorldRect;
        // Each edge is its anchor's canvas position plus the offset. In the second row both y
        // anchors sit at 1920, so the rect runs from 1720 to 1910.
        Assert.Equal(aMinX * 1080 + minX, world.XMin, 3);
        Assert.Equal(aMinY * 1920 + minY, world.YMin, 3);
        Assert.Equal(aMaxX * 1080 + maxX, world.XMax, 3);
        Assert.Equal(aMaxY * 1920 + maxY, world.YMax, 3);
    }

    [Fact]
    public void Offsets_of_a_stretched_rect_give_its_position_and_size_delta()
    {
        var rt = Child(_root, 0, 0, 1, 1, 0.5f, 0.5f, 0, 0, 0, 0);

        rt.OffsetMin = new Vector2(20, 30);
        rt.OffsetMax = new Vector2(-40, -50);

        // The size delta is offsetMax minus offsetMin, -40 - 20 = -60. The position is offsetMin
        // plus pivot times that delta, 20 - 30 = -10.
        Assert.Equal(new Vector2(-60, -80), rt.SizeDelta);
        Assert.Equal(new Vector2(-10, -10), rt.AnchoredPosition);
    }

    [Fact]
    public void World_rect_applies_the_parents_positions_and_scales()
    {
        var panel = Child(_root, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100, 0, 400, 400);
        panel.LocalScale = new Vector3(0.5f, 2f, 1f);
        var corner = Child(panel, 1, 1, 1, 1, 1, 1, 0, 0, 100, 50);

        // The panel's pivot lies at (640, 960) on the canvas. Its top-right corner, (200, 200)
        // locally, scales to (100, 400) and lands on (740, 1360). The child's 100×50 becomes
        // 50×100 and extends left and down from there, because its pivot is its own top-right
        // corner.
        Assert.Equal(new RectF(690, 1260, 50, 100), corner.WorldRect);
        Span<Vector2> corners = stackalloc Vector2[4];
        corner.GetWorldCorners(corners);
        // Corners run clockwise from the bottom left: bottom-left, top-left, top-right,
        // bottom-right.
        Assert.Equal(new Vector2(690, 1260), corners[0]);
        Assert.Equal(new Vector2(690, 1360), corners[1]);
        Assert.Equal(new Vector2(740, 1360), corners[2]);
        Assert.Equal(new Vector2(740, 1260), corners[3]);
    }

    [Fact]
    public void Rects_follow_when_an_ancestor_changes_size()
    {
        var panel = Child(_root, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 400, 400);
        var fill = Child(panel, 0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -20, -20);
        // This read comes before the resize on purpose: a value kept from here would make the next
        // assert fail.
        Assert.Equal(380, fill.Rect.Width);

        panel.SizeDelta = new Vector2(600, 300);
        Assert.Equal(new RectF(-290, -140, 580, 280), fill.Rect);

        var stretched = Child(_root, 0, 0, 1, 1, 0.5f, 0.5f, 0, 0, 0, 0);
        Assert.Equal(1920, stretched.Rect.Height);
        // Changing the canvas must reach a rect that has already been read, without touching the
        // rect itself.
        _root.GameObject.GetComponent<Canvas>()!.ReferenceSize = new Vector2(720, 1280);
        Assert.Equal(new RectF(0, 0, 720, 1280), stretched.WorldRect);
    }

    [Fact]
    public void Root_takes_its_size_from_its_canvas_or_else_its_own_size_delta()
    {
        Assert.Equal(new RectF(-540, -960, 1080, 1920), _root.Rect);
        // Nothing assigned this SizeDelta; on a canvas root it reports the canvas size.
        Assert.Equal(new Vector2(1080, 1920), _root.SizeDelta);

        var bare = GameObject.CreateUI("Bare").RectTransform!;
        // A zero pivot puts the local origin at the bottom-left corner, so without a parent the
        // local and world rects coincide.
        bare.Pivot = Vector2.Zero;
        bare.SizeDelta = new Vector2(300, 200);
        Assert.Equal(new RectF(0, 0, 300, 200), bare.Rect);
        Assert.Equal(new RectF(0, 0, 300, 200), bare.WorldRect);
    }

    [Fact]
    public void Sizing_helpers_respect_the_anchors()
    {
        var rt = Child(_root, 0, 0, 1, 1, 0.5f, 0.5f, 0, 0, 0, 0);

        rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 500);
        Assert.Equal(500, rt.Rect.Width);
        // The anchors still span 1080, so a width of 500 needs a delta of 500 - 1080 = -580.
        Assert.Equal(-580, rt.SizeDelta.X);

        rt.SetInsetAndSizeFromParentEdge(RectEdge.Top, 100, 200);
        var world = rt.WorldRect;
        // The inset is measured downwards from the parent's top edge: 1920 - 100 = 1820, leaving
        // the bottom at 1620.
        Assert.Equal(1820, world.YMax);
        Assert.Equal(200, world.Height);
        Assert.Equal(500, world.Width); // the other axis is untouched

        rt.SetInsetAndSizeFromParentEdge(RectEdge.Left, 30, 120);
        Assert.Equal(new RectF(30, 1620, 120, 200), rt.WorldRect);
    }

    [Fact]
    public void Changes_raise_the_dirty_notification()
    {
        var rt = Child(_root, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 100);
        int raised = 0;
        // Subscribed after Child has done its own assignments, so only the three changes below are
        // counted.
        rt.Changed += _ => raised++;
        int version = rt.Version;
        // LayoutVersion is static and shared by other rects, so it is compared with a reading
        // taken here and not with a fixed number.
        int layout = RectTransform.LayoutVersion;

        rt.SizeDelta = new Vector2(50, 50);
        rt.AnchoredPosition = new Vector2(1, 2);
        rt.LocalScale = new Vector3(2, 2, 1);

        Assert.Equal(3, raised);
        Assert.True(rt.Version > version);
        Assert.True(RectTransform.LayoutVersion > layout);
    }
}
