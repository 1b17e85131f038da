using System.Numerics;

namespace Kestrel.Engine.UI;

/// <summary>A graphic under a screen position, with what orders it among the other hits.</summary>
public readonly record struct RaycastResult(GameObject GameObject, Graphic Graphic, int SortingOrder, int Depth, Vector2 ScreenPosition)
{
    public bool IsValid => GameObject is not null;
}
