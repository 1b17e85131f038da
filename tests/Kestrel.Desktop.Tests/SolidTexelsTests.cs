using Kestrel.Desktop.Rendering;
using Kestrel.Engine;
using Kestrel.Engine.Rendering;
using Kestrel.UI;
using Microsoft.Xna.Framework;

namespace Kestrel.Desktop.Tests;

/// <summary>
/// A piece of a picture is drawn unblended and unfiltered only when that cannot change a pixel: it and the texel
/// round it (where a linear filter reaches) are one opaque colour.
/// </summary>
public sealed class SolidTexelsTests
{
    private static readonly byte[] Red = [200, 10, 10, 255];
    private static readonly byte[] Blue = [10, 10, 200, 255];
    private static readonly byte[] Faint = [100, 5, 5, 128];

    /// <summary>An 8x4 picture, red but for one blue texel at (0, 0) and a translucent one at (7, 3).</summary>
    private static SolidTexels Fixture()
    {
        const int w = 8, h = 4;
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++)
        {
            Red.CopyTo(rgba, i * 4);
        }

        Blue.CopyTo(rgba, 0);
        Faint.CopyTo(rgba, ((3 * w) + 7) * 4);
        return SolidTexels.Of(rgba, w, h)!;
    }

    [Theory]
    [InlineData(3, 1, 2, 2, true)] // red all round
    [InlineData(2, 1, 1, 1, true)] // its filter reach (1..3, 0..2) is red too
    [InlineData(1, 1, 1, 1, false)] // the blue texel is within the filter's reach
    [InlineData(0, 0, 1, 1, false)] // the blue texel itself
    [InlineData(6, 2, 1, 1, false)] // next to the translucent texel
    [InlineData(4, 0, 2, 2, true)]
    [InlineData(3, 0, 0, 2, false)] // an empty region
    [InlineData(9, 0, 2, 2, false)] // off the picture
    public void A_region_is_solid_only_when_it_and_the_texel_round_it_are_one_opaque_colour(int x, int y, int width, int height, bool solid)
        => Assert.Equal(solid, Fixture().IsSolid(new Rectangle(x, y, width, height)));

    [Theory]
    [InlineData(1, 0, 5, 2, "Right", 4)] // from the right, up to the column whose reach meets the blue texel
    [InlineData(1, 0, 5, 2, "Left", 0)] // the blue texel is in reach of the left column
    [InlineData(3, 0, 3, 3, "Top", 2)] // the third row's reach meets the texel beside the translucent one
    [InlineData(2, 1, 3, 2, "Bottom", 2)] // solid through
    public void A_middle_reaches_into_a_border_as_far_as_its_colour_goes(int x, int y, int width, int height, string from, int depth)
        => Assert.Equal(depth, Fixture().SolidDepth(new Rectangle(x, y, width, height), Enum.Parse<SolidTexels.Side>(from)));

    [Fact]
    public void A_picture_without_an_opaque_texel_has_no_map()
    {
        var rgba = new byte[4 * 4 * 4];
        for (int i = 0; i < 16; i++)
        {
            Faint.CopyTo(rgba, i * 4);
        }

        Assert.Null(SolidTexels.Of(rgba, 4, 4));
    }

    [Fact]
    public void A_cards_middle_is_solid_and_its_rounded_corners_are_not()
    {
        var card = ThemePictures.RoundedCard("TestCard", new Kestrel.Engine.UI.Color(0.2f, 0.25f, 0.3f, 1f));
        var rgba = new byte[card.Texture.Rgba!.Length];
        card.Texture.Rgba.CopyTo(rgba, 0);
        var solids = SolidTexels.Of(rgba, card.Texture.Width, card.Texture.Height)!;

        // the middle piece as a panel drawn from it cuts it
        var patches = new NineSlicePatch[9];
        var source = new RectF(0, 0, card.Texture.Width, card.Texture.Height);
        Assert.Equal(9, NineSlice.Compute(new RectF(0, 0, 960, 204), source, card.Border, card.Border, patches));
        var middle = patches[4].Source;
        Assert.True(solids.IsSolid(new Rectangle((int)middle.X, (int)middle.Y, (int)middle.Width, (int)middle.Height)));

        Assert.False(solids.IsSolid(new Rectangle(0, 0, 8, 8)));
        Assert.False(solids.IsSolid(new Rectangle(0, 20, 4, 4))); // the soft left edge

        // the middle's colour reaches into the left border all but its soft edge and the texel beside it
        var leftBorder = patches[3].Source;
        int reach = solids.SolidDepth(new Rectangle((int)leftBorder.X, (int)leftBorder.Y, (int)leftBorder.Width, (int)leftBorder.Height), SolidTexels.Side.Right);
        Assert.Equal((int)leftBorder.Width - 2, reach);
    }

    [Fact]
    public void A_translucent_card_has_no_solid_middle()
    {
        var card = ThemePictures.RoundedCard("TestVeil", new Kestrel.Engine.UI.Color(0.2f, 0.25f, 0.3f, 0.6f));
        Assert.Null(SolidTexels.Of(card.Texture.Rgba, card.Texture.Width, card.Texture.Height));
    }
}
