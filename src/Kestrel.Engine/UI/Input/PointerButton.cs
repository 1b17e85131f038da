namespace Kestrel.Engine.UI;

/// <summary>A mouse button; a touch is the left button.</summary>
public enum PointerButton
{
    Left,
    Right,
    Middle,
}
