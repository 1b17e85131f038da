/*
 * Checks DesktopOptions.Parse from argument array to properties, and the ArgumentException it
 * throws for a value that is missing or not allowed.
 */
namespace Kestrel.Desktop.Tests;

/// <summary>The command line of the screenshots walk and the language choice.</summary>
public sealed class DesktopOptionsTests
{
    [Fact]
    public void The_walk_and_language_options_are_read()
    {
        var o = DesktopOptions.Parse(["--screenshots", "shots", "--language", "zh", "--offscreen-shots"]);
        Assert.Equal(("shots", "zh", true), (o.ScreenshotsDir, o.Language, o.OffscreenShots));
        Assert.False(DesktopOptions.Parse([]).OffscreenShots);
    }

    /// <summary>
    /// A null value stands for an option given last with nothing after it. StartsWith is used
    /// because ArgumentException can add text, such as a parameter name, after the message.
    /// </summary>
    [Theory]
    [InlineData("--language", "fr", "--language expects en or zh")]
    [InlineData("--screenshots", null, "--screenshots needs a value")]
    [InlineData("--language", null, "--language needs a value")]
    public void Wrong_values_are_refused_saying_what_is_wrong(string option, string? value, string message)
    {
        string[] args = value is null ? [option] : [option, value];
        var e = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args));
        Assert.StartsWith(message, e.Message, StringComparison.Ordinal);
    }
}
