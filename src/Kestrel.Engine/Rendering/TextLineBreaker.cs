using Kestrel.Engine.UI;

namespace Kestrel.Engine.Rendering;

/// <summary>
/// Breaks text into lines the way layout measures it: at new lines always; with a wrap width also at spaces,
/// around CJK characters, and inside a word that is wider than the line. Spaces at a break belong to neither line.
/// Measuring and drawing share this, so a label is drawn on exactly the lines its size was computed for.
/// </summary>
public static class TextLineBreaker
{
    // keeps float sums at exactly the wrap width from breaking early
    private const float Slack = 1e-3f;

    /// <summary>Adds the lines of a text to <paramref name="lines"/> (an empty text is one empty line).</summary>
    public static void Break(ReadOnlySpan<char> text, float fontSize, FontStyle style, float? wrapWidth, IGlyphMetrics metrics, List<TextLineSpan> lines)
        => BreakFrom(text, 0, fontSize, style, wrapWidth, metrics, lines);

    /// <summary>
    /// Adds the lines of a text from a line's start on, as <see cref="Break"/> would lay them out: a line starts
    /// afresh whatever came before it but the character just before, so a growing text only needs its last lines
    /// broken again.
    /// </summary>
    public static void BreakFrom(ReadOnlySpan<char> text, int lineStart, float fontSize, FontStyle style, float? wrapWidth, IGlyphMetrics metrics, List<TextLineSpan> lines)
    {
        ArgumentNullException.ThrowIfNull(metrics);
        ArgumentNullException.ThrowIfNull(lines);
        float wrap = wrapWidth is { } w && w > 0f ? w + Slack : float.PositiveInfinity;
        int start = lineStart;

        // breaking looks back one character (carriage returns do not count); a paragraph starts as after a space
        char prev = ' ';
        for (int b = start - 1; b >= 0; b--)
        {
            if (text[b] != '\r')
            {
                prev = text[b] == '\n' ? ' ' : text[b];
                break;
            }
        }

        while (true)
        {
            int nl = text[start..].IndexOf('\n');
            int end = nl < 0 ? text.Length : start + nl;
            BreakParagraph(text, start, end, fontSize, style, wrap, metrics, lines, prev);
            prev = ' ';
            if (nl < 0)
            {
                break;
            }

            start = end + 1;
        }
    }

    /// <summary>The size of a text as <see cref="Break"/> lays it out.</summary>
    public static TextSize Measure(ReadOnlySpan<char> text, float fontSize, FontStyle style, float? wrapWidth, IGlyphMetrics metrics, List<TextLineSpan> scratch)
    {
        ArgumentNullException.ThrowIfNull(scratch);
        scratch.Clear();
        Break(text, fontSize, style, wrapWidth, metrics, scratch);
        float widest = 0f;
        for (int i = 0; i < scratch.Count; i++)
        {
            widest = MathF.Max(widest, scratch[i].Width);
        }

        return new TextSize(widest, scratch.Count, metrics.GetLineHeight(fontSize, style));
    }

    private static void BreakParagraph(ReadOnlySpan<char> text, int from, int to, float fontSize, FontStyle style, float wrap, IGlyphMetrics metrics, List<TextLineSpan> lines, char prev)
    {
        int lineStart = from;
        float lineWidth = 0f; // with trailing spaces
        float inkWidth = 0f; // without trailing spaces
        int inkEnd = from;
        bool canBreak = false;
        float keptWidth = 0f; // what stays on the line when breaking at the last opportunity
        int keptEnd = from;
        int restStart = from; // where the next line starts then
        float restWidth = 0f;

        for (int i = from; i < to; i++)
        {
            char c = text[i];
            if (c == '\r')
            {
                continue;
            }

            float w = metrics.GetAdvance(c, fontSize, style);
            if (c == ' ')
            {
                // spaces never push a line over; a break here swallows them
                lineWidth += w;
                canBreak = true;
                keptWidth = inkWidth;
                keptEnd = inkEnd;
                restStart = i + 1;
                restWidth = 0f;
                prev = c;
                continue;
            }

            // CJK text breaks between any two characters, except where its punctuation forbids it
            if (inkWidth > 0f && prev != ' ' && (ApproximateTextMeasurer.IsWide(c) || ApproximateTextMeasurer.IsWide(prev)) && LineBreakRules.CanBreakBetween(prev, c))
            {
                canBreak = true;
                keptWidth = inkWidth;
                keptEnd = inkEnd;
                restStart = i;
                restWidth = 0f;
            }

            if (lineWidth + w > wrap && inkWidth > 0f)
            {
                if (canBreak && keptWidth > 0f)
                {
                    lines.Add(new TextLineSpan(lineStart, keptEnd - lineStart, keptWidth));
                    lineStart = restStart;
                    lineWidth = inkWidth = restWidth;
                }
                else
                {
                    lines.Add(new TextLineSpan(lineStart, i - lineStart, inkWidth));
                    lineStart = i;
                    lineWidth = inkWidth = 0f;
                }

                canBreak = false;
                restWidth = 0f;
                if (lineWidth + w > wrap && inkWidth > 0f)
                {
                    // the carried word alone is too long: break inside it
                    lines.Add(new TextLineSpan(lineStart, i - lineStart, inkWidth));
                    lineStart = i;
                    lineWidth = inkWidth = 0f;
                }
            }

            lineWidth += w;
            inkWidth = lineWidth;
            inkEnd = i + 1;
            restWidth += w;
            prev = c;
        }

        // trailing spaces count at the end of a paragraph unless they would run past the wrap width
        if (lineWidth > wrap)
        {
            lines.Add(new TextLineSpan(lineStart, Math.Max(0, inkEnd - lineStart), inkWidth));
        }
        else
        {
            lines.Add(new TextLineSpan(lineStart, to - lineStart, lineWidth));
        }
    }
}
