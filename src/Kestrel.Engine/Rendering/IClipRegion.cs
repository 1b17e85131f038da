namespace Kestrel.Engine.Rendering;

/// <summary>A component that clips what is drawn below it (a scroll view's viewport mask).</summary>
public interface IClipRegion
{
    /// <summary>Whether the clip applies now (a disabled mask does not clip).</summary>
    bool ClipsNow { get; }

    /// <summary>The visible area in root-canvas units.</summary>
    RectF GetClipRect();
}
