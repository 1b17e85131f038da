using Kestrel.Engine.UI;

namespace Kestrel.Engine.Rendering;

/// <summary>The font-free sizes of <see cref="ApproximateTextMeasurer"/>, for drawing without a real font.</summary>
public sealed class ApproximateGlyphMetrics : IGlyphMetrics
{
    public static ApproximateGlyphMetrics Instance { get; } = new();

    public int Version => 0;

    public float GetAdvance(char c, float fontSize, FontStyle style) => ApproximateTextMeasurer.CharWidth(c, fontSize);

    public float GetLineHeight(float fontSize, FontStyle style) => fontSize * ApproximateTextMeasurer.LineHeightFactor;
}
