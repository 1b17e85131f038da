namespace Kestrel.Engine.UI;

/// <summary>Measures text as the font in use would draw it.</summary>
public interface ITextMeasurer
{
    /// <summary>
    /// The size of a text at a font size. With a wrap width, lines break at spaces (or anywhere inside a word
    /// longer than the width, and around CJK characters) so that no line is wider than it; without one, only at
    /// new lines. Spaces at a break do not count towards a line's width; an empty text is one empty line.
    /// </summary>
    TextSize Measure(ReadOnlySpan<char> text, float fontSize, FontStyle style = FontStyle.Normal, float? wrapWidth = null);
}
