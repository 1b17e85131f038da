namespace Kestrel.Engine;

/// <summary>A transform that lays a rectangle out in its parent's rectangle: anchors, pivot, position and size.</summary>
public sealed class RectTransform : Transform
{
}
