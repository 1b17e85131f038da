/*
 * Checks colour parsing, blending and the grey material on plain values, with no world or game
 * objects. Hex text is parsed and written back, and colours are then blended, multiplied or passed
 * through a material. Most comparisons allow a small tolerance because the channels are floats.
 */
using Kestrel.Engine.UI;

namespace Kestrel.Engine.Tests.UI;

public sealed class ColorAndMaterialTests
{
    [Theory]
    [InlineData("#E0A84F", 224, 168, 79, 255)]
    [InlineData("12141A", 18, 20, 26, 255)]
    [InlineData("#00000059", 0, 0, 0, 89)]
    public void Hex_colours_read_as_bytes_over_255(string hex, int r, int g, int b, int a)
    {
        var c = Color.FromHex(hex);

        Assert.True(c.ApproximatelyEquals(new Color(r / 255f, g / 255f, b / 255f, a / 255f)));
        // Six digits mean full opacity, so the expected text is padded with FF: 12141A comes back
        // as 12141AFF.
        Assert.Equal(hex.TrimStart('#').PadRight(8, 'F'), c.ToHex().TrimStart('#'));
    }

    [Theory]
    [InlineData("#E0A8")]
    [InlineData("#GGGGGG")]
    [InlineData("")]
    public void Malformed_hex_is_refused(string hex)
    {
        Assert.False(Color.TryFromHex(hex, out _));
        Assert.Throws<FormatException>(() => Color.FromHex(hex));
    }

    [Fact]
    public void Lerp_clamps_and_multiply_works_per_channel()
    {
        var a = new Color(0f, 0.2f, 0.4f, 1f);
        var b = new Color(1f, 0.6f, 0.4f, 0f);

        Assert.True(Color.Lerp(a, b, 0.25f).ApproximatelyEquals(new Color(0.25f, 0.3f, 0.4f, 0.75f)));
        // A factor of 7 is clamped to 1 and gives exactly the end colour.
        Assert.Equal(b, Color.Lerp(a, b, 7f));
        Assert.True((new Color(0.5f, 0.5f, 1f, 0.5f) * new Color(0.5f, 1f, 0.2f, 1f)).ApproximatelyEquals(new Color(0.25f, 0.5f, 0.2f, 0.5f)));
    }

    [Fact]
    public void Grey_material_desaturates_to_luminance_then_dims_to_sixty_percent()
    {
        // lamp amber #E0A84F: luminance = 0.299·224/255 + 0.587·168/255 + 0.114·79/255 = 0.6848
        var amber = Color.FromHex("#E0A84F").WithAlpha(0.8f);

        var grey = Material.Grey.Apply(amber);

        float expected = 0.6848f * 0.6f;
        // Alpha passes through unchanged at 0.8. The wider tolerance covers the luminance rounded
        // to four digits.
        Assert.True(grey.ApproximatelyEquals(new Color(expected, expected, expected, 0.8f), 1e-3f), grey.ToString());
        Assert.Equal(amber, Material.Default.Apply(amber));
    }
}
