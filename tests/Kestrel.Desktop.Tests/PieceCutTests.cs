using Kestrel.Desktop.Rendering;
using Kestrel.Engine;
using Kestrel.Engine.Rendering;

namespace Kestrel.Desktop.Tests;

/// <summary>
/// A shadow's border piece less the part a panel covers: the pieces left keep the texels and scale of the piece
/// they come from, they and the part left out tile it exactly, and the part left out lies inside what is covered.
/// </summary>
public sealed class PieceCutTests
{
    // a top border piece: 2 texels stretched across 910 units, 33 texels down over 33 units
    private static readonly RectF Top = new(85, 1459, 910, 33);
    private static readonly RectF TopSource = new(20, 206, 2, 33);

    // a side piece: 33 texels across, 2 stretched over 158 units
    private static readonly RectF Side = new(52, 1301, 33, 158);
    private static readonly RectF SideSource = new(2, 239, 33, 2);

    public static TheoryData<RectF, RectF, RectF, int> Cuts => new()
    {
        { Top, TopSource, new RectF(85, 1459, 910, 23), 1 }, // the lower 23 units: only the top strip is left
        { Top, TopSource, new RectF(70, 1450, 940, 23.5f), 1 }, // reaching past the piece and off whole texels
        { Side, SideSource, new RectF(62, 1305, 23, 154), 2 }, // the stretched rows cut on the one whole texel inside
        { Side, SideSource, new RectF(60, 1320, 20, 100), 0 }, // no whole stretched texel inside: nothing cut
        { Top, new RectF(20.5f, 206, 2, 33), new RectF(85, 1459, 910, 23), 0 }, // a piece off whole texels is left whole
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void What_is_left_keeps_its_texels_and_scale_and_what_is_left_out_is_covered(RectF dest, RectF source, RectF hidden, int expected)
    {
        var pieces = new NineSlicePatch[4];
        bool cut = PieceCut.Around(dest, source, hidden, pieces, out int count);
        Assert.Equal(expected > 0, cut);
        Assert.Equal(expected, count);
        if (!cut)
        {
            return;
        }

        float kx = source.Width / dest.Width, ky = source.Height / dest.Height;
        double area = 0;
        for (int i = 0; i < count; i++)
        {
            var (d, s) = (pieces[i].Destination, pieces[i].Source);
            Assert.True(dest.Encloses(d), $"piece {d} inside {dest}");
            Assert.Equal(MathF.Round(s.X), s.X);
            Assert.Equal(MathF.Round(s.Height), s.Height);

            // the same texel under every point: canvas to texel maps as for the whole piece
            Assert.Equal(source.X + ((d.XMin - dest.XMin) * kx), s.X, 3);
            Assert.Equal(source.Y + ((dest.YMax - d.YMax) * ky), s.Y, 3);
            Assert.Equal(s.Width / d.Width, kx, 4);
            Assert.Equal(s.Height / d.Height, ky, 4);
            area += (double)d.Width * d.Height;
        }

        // the part left out is what the pieces do not cover, and all of it is hidden
        double left = ((double)dest.Width * dest.Height) - area;
        var inside = RectF.Intersection(dest, hidden);
        Assert.True(left > 0 && left <= ((double)inside.Width * inside.Height) + 1e-2, $"left out {left}, hidden {inside.Width * inside.Height}");
        for (int i = 0; i < count; i++)
        {
            for (int k = i + 1; k < count; k++)
            {
                var o = RectF.Intersection(pieces[i].Destination, pieces[k].Destination);
                Assert.True(o.Width * o.Height < 1e-3f, $"pieces {i} and {k} overlap");
            }
        }
    }
}
