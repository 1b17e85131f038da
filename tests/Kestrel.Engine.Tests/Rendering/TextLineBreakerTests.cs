using Kestrel.Engine.Rendering;
using Kestrel.Engine.UI;

namespace Kestrel.Engine.Tests.Rendering;

public sealed class TextLineBreakerTests
{
    public static TheoryData<string, float?> Texts => new()
    {
        { "", null },
        { "one line", null },
        { "two\nlines", null },
        { "the quick brown fox jumps", 100f },
        { "averyveryverylongword then", 60f },
        { "spaces   between   words ", 50f },
        { "灯塔的灯熄灭了三次", 45f },
        { "mixed 中文 and English text", 70f },
        { "exactly ten", 50f },
        { "  leading", 20f },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Breaks_text_into_the_lines_layout_measured(string text, float? wrap)
    {
        var lines = new List<TextLineSpan>();
        TextLineBreaker.Break(text, 10f, FontStyle.Normal, wrap, ApproximateGlyphMetrics.Instance, lines);
        var expected = ApproximateTextMeasurer.Instance.Measure(text, 10f, FontStyle.Normal, wrap);

        Assert.Equal(expected.LineCount, lines.Count);
        Assert.Equal(expected.Width, lines.Max(l => l.Width), 3);
        Assert.All(lines, l => Assert.InRange(l.Length, 0, text.Length - l.Start));
    }

    [Theory]
    [InlineData("the quick brown fox", 60f, new[] { "the quick", "brown fox" })]
    [InlineData("abcdefghij", 40f, new[] { "abcdefgh", "ij" })]
    [InlineData("灯塔的灯", 20f, new[] { "灯塔", "的灯" })]
    [InlineData("a\n\nb", null, new[] { "a", "", "b" })]
    public void Lines_hold_the_right_characters(string text, float? wrap, string[] expected)
    {
        var lines = new List<TextLineSpan>();
        TextLineBreaker.Break(text, 10f, FontStyle.Normal, wrap, ApproximateGlyphMetrics.Instance, lines);
        Assert.Equal(expected, lines.Select(l => text.Substring(l.Start, l.Length).TrimEnd(' ')));
    }
}
