namespace Kestrel.Engine.UI;

/// <summary>What text does when a line is wider than its rectangle.</summary>
public enum HorizontalWrapMode
{
    /// <summary>Breaks onto the next line.</summary>
    Wrap,

    /// <summary>Runs on past the edge.</summary>
    Overflow,
}
