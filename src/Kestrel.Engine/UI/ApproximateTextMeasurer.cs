namespace Kestrel.Engine.UI;

/// <summary>
/// A font-free measurer for headless layout: every character is 0.5 × the font size wide, CJK characters
/// (ideographs, kana, hangul, full-width forms and CJK punctuation) 1.0 × the size, and a line is 1.2 × the size
/// tall. Bold measures as normal.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public const float CharWidthFactor = 0.5f;
    public const float WideCharWidthFactor = 1f;
    public const float LineHeightFactor = 1.2f;

    // keeps float sums at exactly the wrap width from breaking early
    private const float Slack = 1e-3f;

    public static ApproximateTextMeasurer Instance { get; } = new();

    public TextSize Measure(ReadOnlySpan<char> text, float fontSize, FontStyle style = FontStyle.Normal, float? wrapWidth = null)
    {
        float wrap = wrapWidth is { } w && w > 0f ? w + Slack : float.PositiveInfinity;
        int lines = 0;
        float widest = 0f;
        while (true)
        {
            int nl = text.IndexOf('\n');
            var line = nl < 0 ? text : text[..nl];
            MeasureParagraph(line, fontSize, wrap, ref lines, ref widest);
            if (nl < 0)
            {
                break;
            }

            text = text[(nl + 1)..];
        }

        return new TextSize(widest, lines, fontSize * LineHeightFactor);
    }

    public static bool IsWide(char c) =>
        c is >= '\u1100' and <= '\u115F' // hangul jamo
        or >= '\u2E80' and <= '\u303F' // CJK radicals, symbols and punctuation
        or >= '\u3040' and <= '\u33FF' // kana, bopomofo, compatibility
        or >= '\u3400' and <= '\u4DBF' // ideographs, extension A
        or >= '\u4E00' and <= '\u9FFF' // ideographs
        or >= '\uAC00' and <= '\uD7AF' // hangul syllables
        or >= '\uF900' and <= '\uFAFF' // compatibility ideographs
        or >= '\uFE30' and <= '\uFE4F' // CJK compatibility forms
        or >= '\uFF00' and <= '\uFF60' // full-width forms
        or >= '\uFFE0' and <= '\uFFE6';

    public static float CharWidth(char c, float fontSize) => (IsWide(c) ? WideCharWidthFactor : CharWidthFactor) * fontSize;

    private static void MeasureParagraph(ReadOnlySpan<char> text, float fontSize, float wrap, ref int lines, ref float widest)
    {
        float lineWidth = 0f; // with trailing spaces
        float inkWidth = 0f; // without trailing spaces
        bool canBreak = false;
        float keptWidth = 0f; // what stays on the line when breaking at the last opportunity
        float restWidth = 0f; // what moves to the next line then
        char prev = ' '; // the character before, as far as breaking goes; a paragraph starts as after a space

        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\r')
            {
                continue;
            }

            float w = CharWidth(c, fontSize);
            if (c == ' ')
            {
                // spaces never push a line over; a break here swallows them
                lineWidth += w;
                canBreak = true;
                keptWidth = inkWidth;
                restWidth = 0f;
                prev = c;
                continue;
            }

            // the same rule as the line breaker's: CJK breaks between characters unless its punctuation forbids it
            if (inkWidth > 0f && prev != ' ' && (IsWide(c) || IsWide(prev)) && LineBreakRules.CanBreakBetween(prev, c))
            {
                canBreak = true;
                keptWidth = inkWidth;
                restWidth = 0f;
            }

            if (lineWidth + w > wrap && inkWidth > 0f)
            {
                if (canBreak && keptWidth > 0f)
                {
                    EndLine(keptWidth, ref lines, ref widest);
                    lineWidth = inkWidth = restWidth;
                }
                else
                {
                    EndLine(inkWidth, ref lines, ref widest);
                    lineWidth = inkWidth = 0f;
                }

                canBreak = false;
                restWidth = 0f;
                if (lineWidth + w > wrap && inkWidth > 0f)
                {
                    // the carried word alone is too long: break inside it
                    EndLine(inkWidth, ref lines, ref widest);
                    lineWidth = inkWidth = 0f;
                }
            }

            lineWidth += w;
            inkWidth = lineWidth;
            restWidth += w;
            prev = c;
        }

        // trailing spaces count at the end of a paragraph unless they would run past the wrap width
        EndLine(lineWidth > wrap ? inkWidth : lineWidth, ref lines, ref widest);
    }

    private static void EndLine(float width, ref int lines, ref float widest)
    {
        lines++;
        if (width > widest)
        {
            widest = width;
        }
    }
}
