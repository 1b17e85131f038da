using Kestrel.Engine.UI;

namespace Kestrel.Engine.Rendering;

/// <summary>
/// The lines of a text that grows at its end (a reply typing out), broken again only from its last lines: a
/// line is settled once a character three lines further on came before the part that changed, so typing one
/// more character costs a few lines' breaking however long the text is.
/// </summary>
public sealed class TextFlow
{
    private readonly List<TextLineSpan> _lines = new(8);

    public IReadOnlyList<TextLineSpan> Lines => _lines;

    /// <summary>The first line the last update broke again; the lines before it are as they were.</summary>
    public int FirstChanged { get; private set; }

    /// <summary>Breaks a text anew.</summary>
    public void Reset(ReadOnlySpan<char> text, float fontSize, FontStyle style, float? wrapWidth, IGlyphMetrics metrics)
        => Update(text, 0, fontSize, style, wrapWidth, metrics);

    /// <summary>
    /// Lays out a text whose first <paramref name="unchanged"/> characters are those of the text laid out last
    /// (with the same font, size and width); 0 breaks it anew.
    /// </summary>
    public void Update(ReadOnlySpan<char> text, int unchanged, float fontSize, FontStyle style, float? wrapWidth, IGlyphMetrics metrics)
    {
        // the character that settles line j, by running it over or ending its paragraph, comes before line j + 3
        // starts; so a line is kept when that start lies within what did not change
        int starting = _lines.Count;
        while (starting > 0 && _lines[starting - 1].Start > unchanged)
        {
            starting--;
        }

        int keep = unchanged > 0 ? Math.Max(0, starting - 3) : 0;
        int from = keep < _lines.Count ? _lines[keep].Start : 0;
        if (keep == 0)
        {
            from = 0;
        }

        _lines.RemoveRange(keep, _lines.Count - keep);
        TextLineBreaker.BreakFrom(text, from, fontSize, style, wrapWidth, metrics, _lines);
        FirstChanged = keep;
    }
}
