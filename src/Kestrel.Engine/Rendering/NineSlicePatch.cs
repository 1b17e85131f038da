namespace Kestrel.Engine.Rendering;

/// <summary>One of the nine pieces of a nine-slice: where it goes (canvas units) and where it comes from (pixels).</summary>
public readonly record struct NineSlicePatch(RectF Destination, RectF Source);
