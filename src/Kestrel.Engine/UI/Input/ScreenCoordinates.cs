using System.Numerics;

namespace Kestrel.Engine.UI;

/// <summary>
/// The screen the UI lives on. Positions are in reference units: the screen is <see cref="ReferenceSize"/>
/// (1080 × 1920) units, with the origin at the bottom-left corner and y pointing up, as in the rect model. A root
/// canvas spans the whole screen, so for a canvas of the default reference size a screen position is also a
/// position in its root rectangle (<see cref="RectTransform.WorldRect"/>).
/// </summary>
/// <remarks>
/// A window host draws the reference screen scaled uniformly to fit its window and centred (bars on the sides
/// or at the top and bottom). Mouse pixels come with the origin at the top-left and y pointing down; convert them
/// with <see cref="FromWindowPixels"/> before putting them into the <see cref="InputQueue"/>.
/// </remarks>
public static class ScreenCoordinates
{
    public static Vector2 ReferenceSize => Canvas.DefaultReferenceSize;

    /// <summary>The scale from reference units to window pixels, and where the scaled screen starts in the window.</summary>
    public static (float Scale, Vector2 Origin) Fit(Vector2 windowSize)
    {
        var reference = ReferenceSize;
        float scale = MathF.Min(windowSize.X / reference.X, windowSize.Y / reference.Y);
        if (!(scale > 0f))
        {
            scale = 1f;
        }

        var origin = (windowSize - reference * scale) * 0.5f;
        return (scale, origin);
    }

    /// <summary>A mouse position in window pixels (origin top-left, y down) to screen reference units.</summary>
    public static Vector2 FromWindowPixels(Vector2 pixel, Vector2 windowSize)
    {
        var (scale, origin) = Fit(windowSize);
        float x = (pixel.X - origin.X) / scale;
        float yDown = (pixel.Y - origin.Y) / scale;
        return new Vector2(x, ReferenceSize.Y - yDown);
    }

    /// <summary>A screen position in reference units to window pixels (origin top-left, y down).</summary>
    public static Vector2 ToWindowPixels(Vector2 position, Vector2 windowSize)
    {
        var (scale, origin) = Fit(windowSize);
        return new Vector2(origin.X + position.X * scale, origin.Y + (ReferenceSize.Y - position.Y) * scale);
    }

    /// <summary>A screen position to the space of a root canvas, which may have its own reference size.</summary>
    public static Vector2 ToCanvas(Vector2 position, Canvas rootCanvas)
    {
        ArgumentNullException.ThrowIfNull(rootCanvas);
        return position * rootCanvas.ReferenceSize / ReferenceSize;
    }

    /// <summary>The centre of a rectangle on the screen, in reference units.</summary>
    public static Vector2 CenterOf(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var r = rect.WorldRect;
        var center = new Vector2(r.XMin + r.Width * 0.5f, r.YMin + r.Height * 0.5f);
        var canvas = rect.GameObject.GetComponentInParent<Canvas>()?.RootCanvas;
        return canvas is null ? center : center * ReferenceSize / canvas.ReferenceSize;
    }
}
