using System.Globalization;
using Kestrel.Engine;
using Kestrel.UI;

namespace Kestrel.Desktop.Tests;

/// <summary>
/// The portrait layout in a window of another shape: resized to landscape and in full screen it is scaled to fit
/// and centred with plain bars beside it, and a real click (press and release in one frame, through the window's
/// own events) lands on the button drawn under it.
/// </summary>
public sealed class WindowFitTests
{
    private const string Script = """
        timeout 20
        wait-procedure ProcedureMain
        wait-real 1
        window 1280 720
        wait-real 0.3
        print-labels
        screenshot landscape
        click MainView/Cases/Content/DramaItem
        wait-procedure ProcedureDramaDetail
        wait-real 1
        fullscreen
        wait-real 0.3
        print-labels
        screenshot fullscreen
        click DramaDetailView/BtnBack
        wait-procedure ProcedureMain
        fullscreen
        wait-real 0.3
        screenshot back
        quit
        """;

    [WindowFact]
    public void Landscape_and_full_screen_fit_the_portrait_layout_and_clicks_land_on_what_is_drawn()
    {
        var session = new PlaySession("window-fit");
        var (exit, output) = session.Play("fit", Script, []);
        Assert.True(exit == 0, $"both real clicks hit their buttons and the run ends (exit {exit}):\n{output}");

        // landscape 1280x720: 0.375 scale, the 405-pixel-wide page centred from x 437.5
        var landscape = session.Shot("landscape", output);
        Assert.Equal((1280, 720), (landscape.Width, landscape.Height));
        CheckFit(landscape, 720 / 1920f, Between(output, "Fonts:", "screenshot landscape:"), "MainView/Cases/Content/DramaItem/TxtTitle", "The Lighthouse Keeper", "click MainView/Cases/Content/DramaItem at ", output);

        // full screen on the 1280x1024 display: 0.533 scale, the page from x 352
        var full = session.Shot("fullscreen", output);
        Assert.Equal((1280, 1024), (full.Width, full.Height));
        CheckFit(full, 1024 / 1920f, Between(output, "click MainView", "screenshot fullscreen:"), "DramaDetailView/BtnBack/Caption", "←", "click DramaDetailView/BtnBack at ", output);

        // leaving full screen gives the window its landscape size back
        var back = session.Shot("back", output);
        Assert.Equal((1280, 720), (back.Width, back.Height));
    }

    /// <summary>The labels printed between two lines of the output.</summary>
    private static string Between(string output, string from, string to)
    {
        int a = output.IndexOf(from, StringComparison.Ordinal), b = output.IndexOf(to, StringComparison.Ordinal);
        Assert.True(a >= 0 && b > a, $"the run printed {from} .. {to}:\n{output}");
        return output[a..b];
    }

    /// <summary>
    /// The page is drawn where the fit puts it (bars beside it are plain wall, no picture shows on them), the label
    /// is drawn at its fitted place, and the click went to a pixel inside it.
    /// </summary>
    private static void CheckFit(GalleryWindowTests.Shot shot, float scale, string after, string path, string text, string clickLine, string output)
    {
        float pageWidth = 1080 * scale, left = (shot.Width - pageWidth) / 2f;
        var leftBar = new RectF(0, 0, MathF.Floor(left) - 1, shot.Height);
        var rightBar = new RectF(MathF.Ceiling(left + pageWidth) + 1, 0, shot.Width - MathF.Ceiling(left + pageWidth) - 1, shot.Height);
        foreach (var bar in new[] { leftBar, rightBar })
        {
            int wall = shot.Count(bar, Theme.Wall, 14);
            Assert.True(wall > bar.Width * bar.Height * 0.97f, $"the bar at x {bar.X} is the darkened wall, nothing drawn on it ({wall} of {bar.Width * bar.Height}):\n{output}");
        }

        // the page itself is not blank: the game draws into the fitted area
        var page = new RectF(MathF.Ceiling(left), 0, MathF.Floor(pageWidth), shot.Height);
        Assert.True(shot.CountNot(page, Theme.Wall, 14) > page.Width * page.Height * 0.1f, $"the page is drawn inside the fit:\n{output}");

        var row = after.Split('\n').First(l => l.StartsWith(path + "\t", StringComparison.Ordinal) && l.TrimEnd().EndsWith(text, StringComparison.Ordinal));
        var box = row.Split('\t')[1].Split(',').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        var drawn = new RectF(left + box[0] * scale, box[1] * scale, box[2] * scale, box[3] * scale);
        Assert.True(shot.Count(drawn, Theme.TextPrimary, 60) > 10, $"the label {text} is drawn at its fitted place {drawn}:\n{output}");

        int at = output.IndexOf(clickLine, StringComparison.Ordinal);
        Assert.True(at >= 0, $"the click was made:\n{output}");
        var xy = output[(at + clickLine.Length)..].Split('\n')[0].Trim().Split(',').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        Assert.True(xy[0] > left && xy[0] < left + pageWidth && xy[1] > 0 && xy[1] < shot.Height, $"the click at {xy[0]},{xy[1]} is on the page:\n{output}");
    }
}
