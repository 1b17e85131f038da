using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.Desktop.Rendering;

/// <summary>
/// The reference resolution scaled to fit the window, centred with bars on the spare sides. Converts between
/// canvas units (origin bottom-left, y up) and window pixels (origin top-left, y down).
/// </summary>
public readonly record struct ScreenFit(float Scale, float OffsetX, float OffsetY, Vector2 ReferenceSize)
{
    public static ScreenFit Of(Vector2 referenceSize, int windowWidth, int windowHeight)
    {
        float scale = MathF.Min(windowWidth / referenceSize.X, windowHeight / referenceSize.Y);
        if (!(scale > 0f))
        {
            scale = 1f;
        }

        return new ScreenFit(scale, (windowWidth - referenceSize.X * scale) / 2f, (windowHeight - referenceSize.Y * scale) / 2f, referenceSize);
    }

    /// <summary>The window-pixel rectangle of a canvas rectangle (X, Y is its top-left corner).</summary>
    public RectF ToPixels(RectF r)
        => new(OffsetX + r.X * Scale, OffsetY + (ReferenceSize.Y - r.YMax) * Scale, r.Width * Scale, r.Height * Scale);

    /// <summary>The canvas point under a window pixel.</summary>
    public Vector2 ToCanvas(float pixelX, float pixelY)
        => new((pixelX - OffsetX) / Scale, ReferenceSize.Y - (pixelY - OffsetY) / Scale);
}
