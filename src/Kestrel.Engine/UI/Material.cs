namespace Kestrel.Engine.UI;

/// <summary>
/// How a graphic's colour is turned into the colour drawn. The renderer calls <see cref="Apply"/> so that what is
/// drawn and what tests read agree.
/// </summary>
public sealed class Material
{
    public Material(string name, bool desaturate = false, float brightness = 1f)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
        Desaturate = desaturate;
        Brightness = brightness;
    }

    /// <summary>Draws colours as they are.</summary>
    public static Material Default { get; } = new("Default");

    /// <summary>Disabled buttons: desaturated to luminance, then at 60 % brightness; alpha is kept.</summary>
    public static Material Grey { get; } = new("Grey", desaturate: true, brightness: 0.6f);

    public string Name { get; }

    /// <summary>Whether colours are first turned into their grey of equal luminance.</summary>
    public bool Desaturate { get; }

    /// <summary>Factor on red, green and blue after desaturation.</summary>
    public float Brightness { get; }

    public Color Apply(Color c)
    {
        float r = c.R, g = c.G, b = c.B;
        if (Desaturate)
        {
            r = g = b = c.Luminance;
        }

        return new Color(r * Brightness, g * Brightness, b * Brightness, c.A);
    }

    public override string ToString() => Name;
}
