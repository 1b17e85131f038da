namespace Kestrel.Engine.UI;

/// <summary>
/// Clips everything below this object to its rectangle (a scroll view's viewport): the renderer draws only inside
/// <see cref="GetClipRect"/>, and a pointer outside it hits nothing below.
/// </summary>
public sealed class RectMask2D : Behaviour
{
    /// <summary>The visible area in root canvas space: this rectangle cut by every mask above.</summary>
    public RectF GetClipRect()
    {
        var rect = GameObject.RectTransform?.WorldRect ?? default;
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            var mask = t.GameObject.GetComponent<RectMask2D>();
            if (mask is not null && mask.IsActiveAndEnabled && t is RectTransform rt)
            {
                rect = Intersect(rect, rt.WorldRect);
            }
        }

        return rect;
    }

    private static RectF Intersect(RectF a, RectF b)
    {
        float xMin = MathF.Max(a.XMin, b.XMin);
        float yMin = MathF.Max(a.YMin, b.YMin);
        float xMax = MathF.Max(xMin, MathF.Min(a.XMax, b.XMax));
        float yMax = MathF.Max(yMin, MathF.Min(a.YMax, b.YMax));
        return RectF.MinMax(xMin, yMin, xMax, yMax);
    }
}
