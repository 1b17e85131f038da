namespace Kestrel.Engine.UI;

/// <summary>
/// A thin vertical bar beside a scroll view that shows where the view is and how much of the content it shows.
/// Display only: the handle is placed within this object's rectangle each frame and hidden when everything fits.
/// </summary>
public sealed class ScrollbarIndicator : Behaviour
{
    public ScrollRect? Scroll { get; set; }

    /// <summary>The moving part; a child stretched across this rectangle's width.</summary>
    public RectTransform? Handle { get; set; }

    /// <summary>The handle is never shorter than this part of the track, so a long story keeps a bar one can see.</summary>
    public float MinFraction { get; set; } = 0.08f;

    protected override void LateUpdate() => Refresh();

    /// <summary>Places the handle for the scroll view's current position.</summary>
    public void Refresh()
    {
        if (Scroll is null || Handle is null)
        {
            return;
        }

        float fraction = Scroll.VisibleFraction(1);
        bool show = fraction < 0.999f;
        if (Handle.GameObject.ActiveSelf != show)
        {
            Handle.GameObject.SetActive(show);
        }

        if (!show)
        {
            return;
        }

        fraction = MathF.Max(fraction, MinFraction);
        float position = Math.Clamp(Scroll.VerticalNormalizedPosition, 0f, 1f);
        float bottom = position * (1f - fraction);
        var min = new System.Numerics.Vector2(0f, bottom);
        var max = new System.Numerics.Vector2(1f, bottom + fraction);
        if (Handle.AnchorMin != min || Handle.AnchorMax != max)
        {
            Handle.AnchorMin = min;
            Handle.AnchorMax = max;
            Handle.OffsetMin = System.Numerics.Vector2.Zero;
            Handle.OffsetMax = System.Numerics.Vector2.Zero;
        }
    }
}
