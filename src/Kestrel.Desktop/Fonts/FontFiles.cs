namespace Kestrel.Desktop.Fonts;

/// <summary>The font files found for drawing: Latin regular and bold, and the CJK fallback.</summary>
public sealed record FontFiles(string? Latin, string? LatinBold, string? Cjk);
