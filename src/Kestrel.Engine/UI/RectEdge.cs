namespace Kestrel.Engine;

/// <summary>An edge of a parent rectangle to pin a child to.</summary>
public enum RectEdge
{
    Left,
    Right,
    Top,
    Bottom,
}
