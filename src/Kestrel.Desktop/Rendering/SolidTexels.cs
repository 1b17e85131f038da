using System.Collections;
using Microsoft.Xna.Framework;

namespace Kestrel.Desktop.Rendering;

/// <summary>
/// Which parts of a picture are one opaque colour, so a piece of it drawn from there (a panel's stretched middle)
/// can go without filtering or blending: the same pixels come out either way, for less of the software
/// rasterizer's work. One bit a texel: set when the texel is opaque and equal to its right and lower neighbours
/// (the picture's last column and row count as equal to what lies past them).
/// </summary>
internal sealed class SolidTexels
{
    private readonly BitArray _bits;

    private SolidTexels(int width, int height, BitArray bits)
    {
        Width = width;
        Height = height;
        _bits = bits;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The map of RGBA pixels (rows top-down), or null when no texel is opaque.</summary>
    public static SolidTexels? Of(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (width <= 0 || height <= 0 || rgba.Length < 4 * width * height)
        {
            return null;
        }

        var bits = new BitArray(width * height);
        bool any = false;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int i = ((y * width) + x) * 4;
                if (rgba[i + 3] != 255)
                {
                    continue;
                }

                bool right = x + 1 == width || Same(rgba, i, i + 4);
                bool below = y + 1 == height || Same(rgba, i, i + (4 * width));
                if (right && below)
                {
                    bits[(y * width) + x] = any = true;
                }
            }
        }

        return any ? new SolidTexels(width, height, bits) : null;
    }

    /// <summary>
    /// Whether a region, and the texel round it that a linear filter reaches into, is all one opaque colour.
    /// </summary>
    public bool IsSolid(Rectangle region)
    {
        if (region.Width <= 0 || region.Height <= 0)
        {
            return false;
        }

        int x0 = Math.Max(0, region.X - 1), y0 = Math.Max(0, region.Y - 1);
        int x1 = Math.Min(Width, region.Right + 1), y1 = Math.Min(Height, region.Bottom + 1);
        if (x0 >= x1 || y0 >= y1)
        {
            return false;
        }

        // every texel equal to its right and lower neighbour chains the whole block to one colour
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                if (!_bits[(y * Width) + x])
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>
    /// How many whole texel columns (or rows) of a region, counted from one of its sides, are solid with the texel
    /// round them: how far a panel's one-colour middle reaches into the border piece there.
    /// </summary>
    public int SolidDepth(Rectangle region, Side from)
    {
        int extent = from is Side.Left or Side.Right ? region.Width : region.Height;
        for (int k = extent; k > 0; k--)
        {
            var part = from switch
            {
                Side.Left => new Rectangle(region.X, region.Y, k, region.Height),
                Side.Right => new Rectangle(region.Right - k, region.Y, k, region.Height),
                Side.Top => new Rectangle(region.X, region.Y, region.Width, k),
                _ => new Rectangle(region.X, region.Bottom - k, region.Width, k),
            };
            if (IsSolid(part))
            {
                return k;
            }
        }

        return 0;
    }

    /// <summary>A side of a region in the picture, whose rows run top-down.</summary>
    public enum Side
    {
        Left,
        Right,
        Top,
        Bottom,
    }

    private static bool Same(ReadOnlySpan<byte> rgba, int a, int b)
        => rgba[a] == rgba[b] && rgba[a + 1] == rgba[b + 1] && rgba[a + 2] == rgba[b + 2] && rgba[a + 3] == rgba[b + 3];
}
