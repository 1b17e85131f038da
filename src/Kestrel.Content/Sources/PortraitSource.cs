namespace Kestrel.Content.Sources;

/// <summary>How a suspect looks, for the portrait the build draws: head and shoulders in the game's noir style.</summary>
public sealed class PortraitSource
{
    public static readonly string[] Builds = ["slim", "average", "broad"];
    public static readonly string[] Hairs = ["black", "brown", "grey", "white", "blond", "red", "bald"];
    public static readonly string[] Hats = ["none", "cap", "brimmed", "beret", "scarf", "cloche", "hood"];
    public static readonly string[] Beards = ["none", "stubble", "moustache", "full"];
    public static readonly string[] Clothes = ["coat", "suit", "dress", "uniform", "sweater", "apron", "jacket", "shawl"];

    public int Age { get; set; }
    public string Build { get; set; } = "average";
    public string Hair { get; set; } = "brown";
    public string Hat { get; set; } = "none";
    public bool Glasses { get; set; }
    public string Beard { get; set; } = "none";
    public string Clothing { get; set; } = "coat";

    /// <summary>The suspect's signature colour, "#RRGGBB".</summary>
    public string Colour { get; set; } = "#808080";
}
