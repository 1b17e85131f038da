using Kestrel.Engine.UI;

namespace Kestrel.Engine.Rendering;

/// <summary>Per-character sizes of the font text is drawn with, in canvas units at a font size.</summary>
public interface IGlyphMetrics
{
    float GetAdvance(char c, float fontSize, FontStyle style);

    float GetLineHeight(float fontSize, FontStyle style);

    /// <summary>Moves on when the fonts behind the metrics change, so cached line breaks can tell they are stale.</summary>
    int Version { get; }
}
