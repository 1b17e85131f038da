using System.Numerics;
using Kestrel.Engine.UI;

namespace Kestrel.Engine.Rendering;

/// <summary>
/// One drawing step. Rectangles are in root-canvas units (origin bottom-left, y up); texture regions are in the
/// texture's pixels with the origin at its top-left corner, as decoded pictures are stored.
/// </summary>
public struct RenderCommand
{
    public RenderCommandKind Kind;

    /// <summary>Where to draw; for a clip command the clip now in force.</summary>
    public RectF Rect;

    public Color Color;

    /// <summary>The picture drawn from; null draws plain colour.</summary>
    public Texture2D? Texture;

    /// <summary>The texture region in pixels (top-left origin).</summary>
    public RectF Source;

    /// <summary>Nine-slice borders in texture pixels: left, bottom, right, top.</summary>
    public Vector4 Border;

    /// <summary>Nine-slice borders as drawn, in canvas units: left, bottom, right, top.</summary>
    public Vector4 BorderSize;

    /// <summary>For a nine-slice: its middle is left out (what lies on it covers it).</summary>
    public bool HollowCenter;

    /// <summary>The line drawn by a text command.</summary>
    public string? Text;

    public float FontSize;

    public FontStyle FontStyle;

    /// <summary>Counter-clockwise degrees about the rectangle's centre.</summary>
    public float Rotation;

    /// <summary>For a clip command: whether any clip is in force.</summary>
    public bool Clipped;
}
