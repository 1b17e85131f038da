/*
 * Checks the arithmetic that turns a child index into a normalized scroll position, and what it
 * returns when the view cannot be measured. List builds a scroll rect with known sizes, and its
 * flags leave out one piece at a time for the failure cases. The expected values follow from those
 * sizes, so changing a size or the spacing in List changes the numbers in the tests.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.Game.Tests.core;
using Kestrel.UI;

namespace Kestrel.Game.Tests.ui;

public sealed class ScrollPositionTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in the order they are written, so the world exists before the canvas
    /// object is created.
    /// </summary>
    private readonly World _world = new();
    private readonly GameObject _canvas = GameObject.CreateUI("Canvas");

    public ScrollPositionTests() => _canvas.AddComponent<Canvas>();

    public void Dispose() => _world.Dispose();

    /// <summary>A viewport of 1000 with content of 2000: items of 100 (plus 10 spacing) along the axis.</summary>
    private ScrollRect List(bool vertical, bool horizontal, bool withLayout = true, bool withChild = true)
    {
        var go = GameObject.CreateUI("Scroll", _canvas.Transform);
        var scroll = go.AddComponent<ScrollRect>();
        scroll.Vertical = vertical;
        scroll.Horizontal = horizontal;
        var viewport = Fixed(GameObject.CreateUI("Viewport", go.Transform), new Vector2(1000f, 1000f));
        var content = Fixed(GameObject.CreateUI("Content", viewport.Transform), new Vector2(2000f, 2000f));
        if (withLayout)
        {
            // Vertical is asked first, so a list with both directions set gets a vertical group,
            // and one with neither gets a horizontal group.
            if (vertical)
            {
                content.GameObject.AddComponent<VerticalLayoutGroup>().Spacing = 10f;
            }
            else
            {
                content.GameObject.AddComponent<HorizontalLayoutGroup>().Spacing = 10f;
            }
        }

        if (withChild)
        {
            // One item is enough even for index 20, because the position is worked out from an
            // item's size and the spacing, not from a child at that index.
            Fixed(GameObject.CreateUI("Item", content.Transform), new Vector2(100f, 100f));
        }

        scroll.Viewport = viewport;
        scroll.Content = content;
        return scroll;
    }

    private static RectTransform Fixed(GameObject go, Vector2 size)
    {
        var rt = go.RectTransform!;
        // With both anchors on one point, SizeDelta is the size itself and does not depend on the
        // parent's size.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        return rt;
    }

    // pos = 110 × index over a range of 1000; the offset counts the other way round horizontally
    [Theory]
    [InlineData(true, false, 3, 20f, 0.31f)]
    [InlineData(true, true, 3, 20f, 0.65f)]
    [InlineData(false, false, 3, 20f, 0.35f)]
    [InlineData(false, true, 3, 20f, 0.69f)]
    [InlineData(true, false, 20, 0f, 1f)]
    [InlineData(true, true, 20, 0f, 0f)]
    public void The_position_brings_the_child_into_view(bool vertical, bool inverse, int index, float offset, float expected)
    {
        // Index 3 starts at 330. Vertically the offset of 20 gives 310, so 0.31, and inverted 350,
        // so 1 - 0.35 = 0.65; horizontally the two swap to 0.35 and 0.69. Index 20 lies at 2200,
        // past the range of 1000, and is clamped to 1, or to 0 when inverted.
        var scroll = List(vertical, !vertical);
        Assert.Equal(expected, scroll.GetScrollViewNormalizedPosition(index, inverse, offset), 4);
    }

    [Fact]
    public void HorizontalPositionAt_moves_the_view()
    {
        var scroll = List(vertical: false, horizontal: true);
        scroll.HorizontalPositionAt(5, false, 0f);
        // 5 × 110 = 550 of a range of 1000.
        Assert.Equal(0.55f, scroll.HorizontalNormalizedPosition, 3);
    }

    /// <summary>
    /// The first value picks how the list is broken, the second is the exact error expected; null
    /// means the fallback comes without any error.
    /// </summary>
    public static TheoryData<string, string?> Broken => new()
    {
        { "no viewport", "ScrollView的Content或Viewport为空" },
        { "no child", "Content下面没有物体或不是RectTransform" },
        { "both ways", "vertical和horizontal只能勾选一个" },
        { "no vertical layout", "获取VerticalLayoutGroup失败" },
        { "no horizontal layout", "获取HorizontalLayoutGroup失败" },
        { "neither way", null },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_view_it_cannot_measure_logs_why_and_gives_the_fallback(string what, string? message)
    {
        var scroll = what switch
        {
            "no viewport" => List(true, false),
            "no child" => List(true, false, withChild: false),
            "both ways" => List(true, true),
            "no vertical layout" => List(true, false, withLayout: false),
            "no horizontal layout" => List(false, true, withLayout: false),
            _ => List(false, false),
        };
        if (what == "no viewport")
        {
            // List always sets a viewport, so this case has to take it away afterwards.
            scroll.Viewport = null;
        }

        // Capturing starts after the list is built, so the entries come from the two calls below.
        // The fallback is 1 when inverted and 0 when not.
        using var log = new LogCapture();
        Assert.Equal(1f, scroll.GetScrollViewNormalizedPosition(2, true, 0f));
        Assert.Equal(0f, scroll.GetScrollViewNormalizedPosition(2, false, 0f));
        var errors = log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToArray();
        if (message is null)
        {
            Assert.Empty(errors);
        }
        else
        {
            // The message is expected twice because each of the two calls logs it once.
            Assert.Equal(new[] { message, message }, errors);
        }
    }
}
