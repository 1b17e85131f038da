using Kestrel.Engine;
using Kestrel.Engine.Rendering;

namespace Kestrel.Desktop.Rendering;

/// <summary>
/// Cuts a hidden rectangle out of a picture piece: the piece less the hidden part, as up to four pieces, each
/// drawn from its own texels at the piece's scale. The cut falls on whole texels inside the hidden part (what a
/// whole-texel cut would leave of it is drawn after all), so every pixel drawn samples as it would have.
/// </summary>
internal static class PieceCut
{
    /// <param name="dest">The piece as drawn, canvas units (y up).</param>
    /// <param name="source">Its texels (rows top-down), on whole texels.</param>
    /// <param name="hidden">What a later opaque fill covers, canvas units.</param>
    /// <returns>False when no whole texel of the piece lies inside <paramref name="hidden"/>.</returns>
    public static bool Around(RectF dest, RectF source, RectF hidden, Span<NineSlicePatch> pieces, out int count)
    {
        count = 0;
        if (dest.Width <= 0f || dest.Height <= 0f || source.Width <= 0f || source.Height <= 0f || !Whole(source))
        {
            return false;
        }

        float kx = source.Width / dest.Width, ky = source.Height / dest.Height;

        // the hidden part in texels, shrunk to whole ones; source rows count down from the piece's top
        int x0 = (int)MathF.Ceiling(source.X + ((hidden.XMin - dest.XMin) * kx) - 1e-3f);
        int x1 = (int)MathF.Floor(source.X + ((hidden.XMax - dest.XMin) * kx) + 1e-3f);
        int y0 = (int)MathF.Ceiling(source.Y + ((dest.YMax - hidden.YMax) * ky) - 1e-3f);
        int y1 = (int)MathF.Floor(source.Y + ((dest.YMax - hidden.YMin) * ky) + 1e-3f);
        x0 = Math.Max(x0, (int)source.X);
        y0 = Math.Max(y0, (int)source.Y);
        x1 = Math.Min(x1, (int)source.XMax);
        y1 = Math.Min(y1, (int)source.YMax);
        if (x1 <= x0 || y1 <= y0)
        {
            return false;
        }

        // the columns left and right of it over the piece's full height, then above and below it between them
        Add(pieces, ref count, dest, source, source.X, source.Y, x0, source.YMax);
        Add(pieces, ref count, dest, source, x1, source.Y, source.XMax, source.YMax);
        Add(pieces, ref count, dest, source, x0, source.Y, x1, y0);
        Add(pieces, ref count, dest, source, x0, y1, x1, source.YMax);
        return true;
    }

    private static bool Whole(RectF r)
        => r.X == MathF.Round(r.X) && r.Y == MathF.Round(r.Y) && r.Width == MathF.Round(r.Width) && r.Height == MathF.Round(r.Height);

    private static void Add(Span<NineSlicePatch> pieces, ref int count, RectF dest, RectF source, float sx0, float sy0, float sx1, float sy1)
    {
        if (sx1 <= sx0 || sy1 <= sy0)
        {
            return;
        }

        float kx = dest.Width / source.Width, ky = dest.Height / source.Height;
        var d = RectF.MinMax(dest.XMin + ((sx0 - source.X) * kx), dest.YMax - ((sy1 - source.Y) * ky),
            dest.XMin + ((sx1 - source.X) * kx), dest.YMax - ((sy0 - source.Y) * ky));
        pieces[count++] = new NineSlicePatch(d, RectF.MinMax(sx0, sy0, sx1, sy1));
    }
}
