/*
 * Checks that the text breaker and the text measurer agree on where lines fall. A test gives Break
 * a text, a font size of 10, an optional wrap width and a list to fill with spans. It then sets
 * those spans beside the line count and width from ApproximateTextMeasurer, or beside expected
 * strings cut out of the text by Start and Length. Both sides use approximate metrics, so widths
 * can be worked out by counting characters.
 */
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
        { "他说你好，再见", 40f },
        { "他笑了（很轻）。", 40f },
        { "Ann说，好", 30f },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Breaks_text_into_the_lines_layout_measured(string text, float? wrap)
    {
        var lines = new List<TextLineSpan>();
        TextLineBreaker.Break(text, 10f, FontStyle.Normal, wrap, ApproximateGlyphMetrics.Instance, lines);
        var expected = ApproximateTextMeasurer.Instance.Measure(text, 10f, FontStyle.Normal, wrap);

        Assert.Equal(expected.LineCount, lines.Count);
        // Max throws on an empty list, so the empty text must yield a line as well.
        Assert.Equal(expected.Width, lines.Max(l => l.Width), 3);
        // Keeps a span from reaching past the end of the text, which would make Substring throw in
        // the tests below.
        Assert.All(lines, l => Assert.InRange(l.Length, 0, text.Length - l.Start));
    }

    /// <summary>
    /// At 5 units a Latin letter, a width of 40 holds exactly eight: a line that just fits is not
    /// broken early, and a word longer than the line is cut there.
    /// </summary>
    [Theory]
    [InlineData("the quick brown fox", 60f, new[] { "the quick", "brown fox" })]
    [InlineData("abcdefghij", 40f, new[] { "abcdefgh", "ij" })]
    [InlineData("灯塔的灯", 20f, new[] { "灯塔", "的灯" })]
    [InlineData("a\n\nb", null, new[] { "a", "", "b" })]
    public void Lines_hold_the_right_characters(string text, float? wrap, string[] expected)
    {
        var lines = new List<TextLineSpan>();
        TextLineBreaker.Break(text, 10f, FontStyle.Normal, wrap, ApproximateGlyphMetrics.Instance, lines);
        // Only trailing spaces are trimmed, so it stays open whether the space at a wrap belongs
        // to the span, while a newline left in a span would fail.
        Assert.Equal(expected, lines.Select(l => text.Substring(l.Start, l.Length).TrimEnd(' ')));
    }

    // a CJK character is 10 wide here, a Latin one and the ellipsis 5
    [Theory]
    [InlineData("他说你好，再见", 40f, new[] { "他说你", "好，再见" })] // the comma takes the character before it along
    [InlineData("真的吗？！", 30f, new[] { "真的", "吗？！" })]
    [InlineData("我看见「灯塔」熄灭", 30f, new[] { "我看见", "「灯", "塔」熄", "灭" })] // an opening bracket goes down with its word
    [InlineData("他笑了（很轻）。", 40f, new[] { "他笑了", "（很", "轻）。" })]
    [InlineData("等一下……", 30f, new[] { "等一", "下……" })]
    [InlineData("一、二；三：四", 20f, new[] { "一、", "二；", "三：", "四" })]
    [InlineData("Ann说，好", 30f, new[] { "Ann", "说，好" })]
    [InlineData("灯塔的灯", 20f, new[] { "灯塔", "的灯" })] // plain ideographs still break anywhere
    [InlineData("。。。", 20f, new[] { "。。", "。" })] // nowhere allowed: the line is cut where it is full
    public void Chinese_punctuation_never_starts_a_line_and_an_opening_one_never_ends_one(string text, float wrap, string[] expected)
    {
        var lines = new List<TextLineSpan>();
        TextLineBreaker.Break(text, 10f, FontStyle.Normal, wrap, ApproximateGlyphMetrics.Instance, lines);
        Assert.Equal(expected, lines.Select(l => text.Substring(l.Start, l.Length)));
        Assert.Equal(expected.Length, ApproximateTextMeasurer.Instance.Measure(text, 10f, FontStyle.Normal, wrap).LineCount);
    }

    [Fact]
    public void A_story_paragraph_keeps_the_rules_at_every_width()
    {
        const string text = "“你确定吗？”她问道。我点了点头：「灯塔的灯，在午夜熄灭了三次！」（后来才知道……那是信号。）";
        var lines = new List<TextLineSpan>();
        // A step of 5 is half a CJK character, so some widths cannot be filled by whole ones.
        for (float wrap = 30f; wrap <= 300f; wrap += 5f)
        {
            lines.Clear();
            TextLineBreaker.Break(text, 10f, FontStyle.Normal, wrap, ApproximateGlyphMetrics.Instance, lines);
            Assert.Equal(lines.Count, ApproximateTextMeasurer.Instance.Measure(text, 10f, FontStyle.Normal, wrap).LineCount);
            // The text has no spaces or newlines to drop, so the spans joined in order must give
            // it back with nothing lost or repeated.
            Assert.Equal(text, string.Concat(lines.Select(l => text.Substring(l.Start, l.Length))));
            for (int i = 0; i < lines.Count; i++)
            {
                string line = text.Substring(lines[i].Start, lines[i].Length);
                Assert.True(line.Length > 0, $"empty line at width {wrap}");
                // The first line is exempt because no break precedes it, and the last is exempt
                // from the next check because no break follows it.
                Assert.True(i == 0 || !LineBreakRules.IsNoStart(line[0]), $"width {wrap}: line '{line}' starts with closing punctuation");
                Assert.True(i == lines.Count - 1 || !LineBreakRules.IsNoEnd(line[^1]), $"width {wrap}: line '{line}' ends with opening punctuation");
                Assert.True(lines[i].Width <= wrap + 0.01f, $"width {wrap}: line '{line}' runs over");
            }
        }
    }
}
