using System.Numerics;

namespace Kestrel.Engine.Rendering;

/// <summary>Cuts a nine-slice command into the pieces a back-end draws as plain quads.</summary>
public static class NineSlice
{
    /// <summary>
    /// Writes up to nine patches and returns how many. Borders keep their drawn size unless the rectangle is
    /// smaller than both borders together, in which case both shrink in proportion. Empty pieces are left out.
    /// </summary>
    /// <param name="dest">The rectangle in canvas units (y up).</param>
    /// <param name="source">The texture region in pixels (top-left origin).</param>
    /// <param name="border">Borders in pixels: left, bottom, right, top.</param>
    /// <param name="borderSize">Borders as drawn in canvas units: left, bottom, right, top.</param>
    public static int Compute(RectF dest, RectF source, Vector4 border, Vector4 borderSize, Span<NineSlicePatch> patches, bool hollowCenter = false)
    {
        if (patches.Length < 9)
        {
            throw new ArgumentException("Nine patches are needed.", nameof(patches));
        }

        float l = borderSize.X, b = borderSize.Y, r = borderSize.Z, t = borderSize.W;
        Shrink(dest.Width, ref l, ref r);
        Shrink(dest.Height, ref b, ref t);

        // destination columns left to right, rows bottom to top (y up)
        Span<float> dx = stackalloc float[] { dest.XMin, dest.XMin + l, dest.XMax - r, dest.XMax };
        Span<float> dy = stackalloc float[] { dest.YMin, dest.YMin + b, dest.YMax - t, dest.YMax };

        // source columns left to right, rows bottom to top as well (pixel y grows downwards)
        Span<float> sx = stackalloc float[] { source.XMin, source.XMin + border.X, source.XMax - border.Z, source.XMax };
        Span<float> sy = stackalloc float[] { source.YMax, source.YMax - border.Y, source.YMin + border.W, source.YMin };

        int n = 0;
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                float w = dx[col + 1] - dx[col];
                float h = dy[row + 1] - dy[row];
                if (w <= 0f || h <= 0f || (hollowCenter && row == 1 && col == 1))
                {
                    continue;
                }

                var d = new RectF(dx[col], dy[row], w, h);
                var s = RectF.MinMax(sx[col], sy[row + 1], sx[col + 1], sy[row]);
                patches[n++] = new NineSlicePatch(d, s);
            }
        }

        return n;
    }

    /// <summary>The middle patch's destination: the rectangle less its borders as drawn.</summary>
    public static RectF Middle(RectF dest, Vector4 borderSize)
    {
        float l = borderSize.X, b = borderSize.Y, r = borderSize.Z, t = borderSize.W;
        Shrink(dest.Width, ref l, ref r);
        Shrink(dest.Height, ref b, ref t);
        return RectF.MinMax(dest.XMin + l, dest.YMin + b, MathF.Max(dest.XMin + l, dest.XMax - r), MathF.Max(dest.YMin + b, dest.YMax - t));
    }

    private static void Shrink(float size, ref float a, ref float b)
    {
        float sum = a + b;
        if (sum > size && sum > 0f)
        {
            float k = MathF.Max(size, 0f) / sum;
            a *= k;
            b *= k;
        }
    }
}
