/*
 * Tests the approximate text measurer directly, then the preferred sizes that Text derives from
 * whichever measurer is current. Text keeps measured sizes, so the last test counts measurer calls
 * to see when they are reused and when they are taken again.
 */
using System.Numerics;
using Kestrel.Engine.UI;

namespace Kestrel.Engine.Tests.UI;

public sealed class TextTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose()
    {
        // The current measurer is static, so a test that swaps it would otherwise affect those
        // that follow.
        TextMeasurer.Current = ApproximateTextMeasurer.Instance;
        _world.Dispose();
    }

    // at size 20 a character is 10 wide, a CJK character 20, a line 24 tall
    [Theory]
    [InlineData("hello", 0f, 50f, 1)]
    [InlineData("", 0f, 0f, 1)]
    [InlineData("ab\ncdef", 0f, 40f, 2)]
    [InlineData("ab\n", 0f, 20f, 2)]
    [InlineData("你好世界", 0f, 80f, 1)]
    [InlineData("aaaa bbbb", 40f, 40f, 2)]
    [InlineData("aaaa bbbb", 90f, 90f, 1)]
    [InlineData("aa  bb", 40f, 20f, 2)]
    [InlineData("abcdefghij", 40f, 40f, 3)]
    [InlineData("ab cdefghijkl", 40f, 40f, 4)]
    [InlineData("你好世界你好", 50f, 40f, 3)]
    [InlineData("hi 你好世界", 60f, 60f, 2)]
    public void Approximate_measurer_wraps_at_spaces_inside_long_words_and_around_cjk(string text, float wrap, float width, int lines)
    {
        // A wrap of 0 in the rows means no wrapping and is passed as null. Spaces at a break add
        // no width, so "aa  bb" at 40 measures 20. "ab cdefghijkl" breaks after "ab", then splits
        // the long word into "cdef", "ghij" and "kl", making four lines.
        var size = ApproximateTextMeasurer.Instance.Measure(text, 20f, FontStyle.Normal, wrap > 0f ? wrap : null);

        Assert.Equal(width, size.Width, 3);
        Assert.Equal(lines, size.LineCount);
        Assert.Equal(24f, size.LineHeight, 3);
        Assert.Equal(lines * 24f, size.Height, 3);
    }

    private Text MakeLabel(string content, float width)
    {
        var go = GameObject.CreateUI("Label");
        go.RectTransform!.SizeDelta = new Vector2(width, 50);
        var text = go.AddComponent<Text>();
        text.FontSize = 20;
        text.Content = content;
        return text;
    }

    [Fact]
    public void Preferred_size_wraps_at_the_rect_width_only_when_wrapping()
    {
        var text = MakeLabel("the quick brown fox", 100); // 19 characters, 190 wide unwrapped

        Assert.Equal(190f, text.PreferredWidth, 3);
        Assert.Equal(2 * 24f, text.PreferredHeight, 3); // "the quick" / "brown fox", 90 each

        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Equal(24f, text.PreferredHeight, 3);

        text.LineSpacing = 1.35f;
        Assert.Equal(24f * 1.35f, text.PreferredHeight, 3);
    }

    [Fact]
    public void Cached_sizes_are_remeasured_after_text_width_or_measurer_change()
    {
        var counting = new CountingMeasurer();
        TextMeasurer.Current = counting;
        var text = MakeLabel("one two three", 200);

        _ = text.PreferredHeight;
        _ = text.PreferredHeight;
        _ = text.PreferredWidth;
        _ = text.PreferredWidth;
        // Width is measured unwrapped and height at the rect's width, so each needs one call of
        // its own; the repeated reads add none.
        Assert.Equal(2, counting.Calls);

        text.Content = "one two three four five";
        Assert.Equal(23 * 10f, text.PreferredWidth, 3);

        text.RectTransform.SizeDelta = new Vector2(60, 50);
        _ = text.PreferredHeight;
        Assert.Equal(60f, counting.LastWrap);
        // The new content cost one call for the width and the resize one for the height: 2 + 1 +
        // 1.
        Assert.Equal(4, counting.Calls);

        TextMeasurer.Current = ApproximateTextMeasurer.Instance;
        // At 60 wide even "one two" (70) does not fit, so each of the five words takes a line.
        Assert.Equal(5 * 24f, text.PreferredHeight, 3);
    }

    /// <summary>
    /// Delegates the real measuring, so sizes match the approximate measurer while calls and wrap
    /// widths are recorded.
    /// </summary>
    private sealed class CountingMeasurer : ITextMeasurer
    {
        public int Calls { get; private set; }

        public float? LastWrap { get; private set; }

        public TextSize Measure(ReadOnlySpan<char> text, float fontSize, FontStyle style = FontStyle.Normal, float? wrapWidth = null)
        {
            Calls++;
            LastWrap = wrapWidth;
            return ApproximateTextMeasurer.Instance.Measure(text, fontSize, style, wrapWidth);
        }
    }
}
