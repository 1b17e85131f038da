namespace Kestrel.Engine.UI;

/// <summary>How a filled picture reveals itself as its fill amount grows.</summary>
public enum FillMethod
{
    /// <summary>From the left edge.</summary>
    Horizontal,

    /// <summary>From the bottom edge.</summary>
    Vertical,

    /// <summary>Clockwise around the centre, from the top.</summary>
    Radial360,
}
