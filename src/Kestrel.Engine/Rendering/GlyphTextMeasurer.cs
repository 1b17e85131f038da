using Kestrel.Engine.UI;

namespace Kestrel.Engine.Rendering;

/// <summary>Measures text for layout from the glyph sizes of the font it is drawn with.</summary>
public sealed class GlyphTextMeasurer : ITextMeasurer
{
    private readonly IGlyphMetrics _metrics;
    private readonly List<TextLineSpan> _scratch = new(16);

    public GlyphTextMeasurer(IGlyphMetrics metrics) => _metrics = metrics ?? throw new ArgumentNullException(nameof(metrics));

    public IGlyphMetrics Metrics => _metrics;

    public TextSize Measure(ReadOnlySpan<char> text, float fontSize, FontStyle style = FontStyle.Normal, float? wrapWidth = null)
        => TextLineBreaker.Measure(text, fontSize, style, wrapWidth, _metrics, _scratch);
}
