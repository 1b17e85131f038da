/*
 * Launches the built game as its own process and checks it by the exit code, the printed text and
 * the saved PNG files. RunWindow starts the process and collects its output, and Shot loads a
 * picture and counts pixels near a theme colour inside a rectangle. Rectangles are written in
 * units of the 1080 by 1920 page and turned into pixels by ScreenFit. Both helpers are internal
 * because DeveloperWindowTests uses them too.
 */
using System.Diagnostics;
using Kestrel.Desktop.Rendering;
using Kestrel.Engine;
using Kestrel.UI;
using StbImageSharp;
using Color = Kestrel.Engine.UI.Color;

namespace Kestrel.Desktop.Tests;

/// <summary>The real window under a display: the game's gallery opens, draws, and its screenshots show what it drew.</summary>
public sealed class GalleryWindowTests
{
    private static readonly string ShotDir = Path.Combine(AppContext.BaseDirectory, "screenshots");

    // where the gallery places its title and its "Next popup" pill, in reference units from the bottom left
    private static readonly RectF TitleRect = new(240f, 1770f, 600f, 90f);
    private static readonly RectF NextRect = new(590f, 222f, 380f, 76f);

    [WindowFact]
    public void Game_gallery_window_draws_its_pictures_and_text_and_saves_screenshots()
    {
        if (Directory.Exists(ShotDir))
        {
            Directory.Delete(ShotDir, recursive: true);
        }

        // Frames 3 and 40 are saved and the game quits after 41, so both shots are due before the
        // end.
        var (exit, output) = RunWindow("--gallery", "--data-dir", Path.Combine(ShotDir, "data"), "--screenshot-dir", ShotDir,
            "--shot", "3:gallery-open", "--shot", "40:gallery-later", "--quit-after", "41");
        Assert.True(exit == 0, $"the window exits cleanly (exit {exit}):\n{output}");

        foreach (var name in new[] { "gallery-open", "gallery-later" })
        {
            string file = Path.Combine(ShotDir, name + ".png");
            Assert.True(File.Exists(file), $"screenshot {name} was saved:\n{output}");
            var shot = Shot.Load(file);
            Assert.Equal((KestrelGame.DefaultWidth, KestrelGame.DefaultHeight), (shot.Width, shot.Height));
            var fit = ScreenFit.Of(new System.Numerics.Vector2(1080, 1920), shot.Width, shot.Height);

            Assert.True(shot.DistinctColours() > 200, $"{name} is not blank: it has many colours");

            // the title "Kestrel look" is light text centred at the top of the wall, anti-aliased
            var title = fit.ToPixels(TitleRect);
            int ink = shot.Count(title, Theme.TextPrimary, 40);
            int wall = shot.Count(title, Theme.Wall, 12);
            Assert.True(ink > 100, $"{name}: the title's letters are drawn ({ink} text pixels)");
            Assert.True(wall > ink, $"{name}: the title is letters on the wall, not a filled box ({wall} wall pixels)");
            // No channel can differ by more than 255, so this count is the whole rectangle; what
            // is left after letters and wall is the blended edge. With 10000 pixels, 1500 ink and
            // 8000 wall, 500 remain and pass the limit of 30.
            Assert.True(shot.Count(title, Theme.Wall, 255) - ink - wall > 30, $"{name}: letter edges are anti-aliased");

            // the "Next popup" pill is lamp amber with its dark label on it
            var next = fit.ToPixels(NextRect);
            int amber = shot.Count(next, Theme.Lamp, 20);
            Assert.True(amber > next.Width * next.Height / 2, $"{name}: the next pill is lamp amber ({amber} pixels)");
            Assert.True(shot.Count(next, Theme.Ink, 60) > 20, $"{name}: the pill's label is drawn");
        }
    }

    [WindowFact]
    public void Bad_command_line_is_refused_with_the_usage()
    {
        var (exit, output) = RunWindow("--shot", "nonsense");
        Assert.Equal(2, exit);
        Assert.Contains("--shot expects FRAME:NAME", output, StringComparison.Ordinal);
        Assert.Contains("Kestrel [--headless]", output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Runs Kestrel.dll from the test's own output folder and returns the exit code with standard
    /// output followed by standard error, not interleaved in time.
    /// </summary>
    internal static (int Exit, string Output) RunWindow(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Kestrel.dll"));
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        if (OperatingSystem.IsLinux())
        {
            psi.Environment["DISPLAY"] = VirtualDisplay.Display;
        }

        using var p = Process.Start(psi)!;
        // Both streams are read while the process runs; if one pipe filled up unread, the game
        // would block on writing and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the window did not quit within a minute");
        }

        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    internal sealed class Shot
    {
        private readonly byte[] _rgba;

        private Shot(byte[] rgba, int width, int height)
        {
            _rgba = rgba;
            Width = width;
            Height = height;
        }

        public int Width { get; }

        public int Height { get; }

        public static Shot Load(string file)
        {
            using var s = File.OpenRead(file);
            // Asking for four channels fixes the layout at four bytes a pixel whatever the PNG
            // holds, which the index arithmetic below relies on.
            var image = ImageResult.FromStream(s, ColorComponents.RedGreenBlueAlpha);
            return new Shot(image.Data, image.Width, image.Height);
        }

        public int DistinctColours()
        {
            var set = new HashSet<int>();
            for (int i = 0; i < _rgba.Length; i += 4)
            {
                // Packs red, green and blue into one number, such as E0, A8, 4F into 0xE0A84F;
                // alpha is left out, so it makes no new colour.
                set.Add(_rgba[i] << 16 | _rgba[i + 1] << 8 | _rgba[i + 2]);
            }

            return set.Count;
        }

        public int Count(RectF pixels, Color colour, int tolerance) => Scan(pixels, colour, tolerance, near: true);

        public int CountNot(RectF pixels, Color colour, int tolerance) => Scan(pixels, colour, tolerance, near: false);

        /// <summary>
        /// Counts the pixels of r, clipped to the picture, that match the colour when near is true,
        /// or that fail to match when it is false. A match needs red, green and blue each within
        /// the tolerance, so one channel too far off is a miss.
        /// </summary>
        private int Scan(RectF r, Color colour, int tolerance, bool near)
        {
            int n = 0;
            int cr = (int)(colour.R * 255f), cg = (int)(colour.G * 255f), cb = (int)(colour.B * 255f);
            for (int y = Math.Max(0, (int)r.Y); y < Math.Min(Height, (int)r.YMax); y++)
            {
                // Edges are cut to whole pixels and the far edge is left out: X 10.7 to XMax 20.2
                // visits columns 10 to 19.
                for (int x = Math.Max(0, (int)r.X); x < Math.Min(Width, (int)r.XMax); x++)
                {
                    // In a picture 100 wide, x 3 and y 2 give pixel 203 and byte 812.
                    int i = (y * Width + x) * 4;
                    bool close = Math.Abs(_rgba[i] - cr) <= tolerance && Math.Abs(_rgba[i + 1] - cg) <= tolerance && Math.Abs(_rgba[i + 2] - cb) <= tolerance;
                    if (close == near)
                    {
                        n++;
                    }
                }
            }

            return n;
        }
    }
}
