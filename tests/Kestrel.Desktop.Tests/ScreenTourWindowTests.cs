using System.Text.RegularExpressions;
using Kestrel.Desktop.Hosting;

namespace Kestrel.Desktop.Tests;

/// <summary>
/// The <c>--screenshots</c> walk, run once for the whole class: a picture of every screen and popup in both
/// languages, and every label those screens show at 540×960 and at 1080×1920 checked for text that overflows its
/// box, is cut off, is an untranslated key, or (in Chinese) is an English word left untranslated.
/// </summary>
public sealed partial class ScreenTourWindowTests : IClassFixture<ScreenTourWindowTests.Tour>
{
    /// <summary>Latin words allowed on a Chinese screen: the game's name, and English named in its own language in the settings.</summary>
    private static readonly HashSet<string> ProperNames = new(StringComparer.Ordinal)
    {
        "Kestrel", "KESTREL", "English",
    };

    private readonly Tour _tour;

    public ScreenTourWindowTests(Tour tour) => _tour = tour;

    [WindowFact]
    public void Every_screen_and_popup_is_pictured_in_both_languages()
    {
        Assert.True(_tour.Exit == 0, $"the walk plays through in both languages (exit {_tour.Exit}):\n{_tour.Output}");
        foreach (var (code, _) in ScreenTour.Languages)
        {
            foreach (var (screen, _) in ScreenTour.Screens)
            {
                string file = Path.Combine(_tour.Dir, $"{screen}-{code}.png");
                Assert.True(File.Exists(file), $"{screen}-{code}.png was written:\n{_tour.Output}");
                var shot = GalleryWindowTests.Shot.Load(file);
                Assert.Equal((KestrelGame.DefaultWidth, KestrelGame.DefaultHeight), (shot.Width, shot.Height));
                Assert.True(shot.DistinctColours() > 40, $"{screen}-{code} is not blank");
                if (screen != "ad-overlay")
                {
                    // two windows side by side overlap; a picture read back from the screen came out black where the
                    // other lay, so the top band (the wall at its darkest) must not be pure black
                    var band = new Engine.RectF(0, 0, shot.Width, shot.Height / 8f);
                    int black = shot.Count(band, Engine.UI.Color.FromHex("#000000"), 3);
                    Assert.True(black < band.Width * band.Height / 2, $"{screen}-{code}: the top of the picture is drawn, not black ({black} black pixels)");
                }
            }
        }

        // the two languages' pictures differ: each run really showed its own language
        var en = GalleryWindowTests.Shot.Load(Path.Combine(_tour.Dir, "case-list-en.png"));
        var zh = GalleryWindowTests.Shot.Load(Path.Combine(_tour.Dir, "case-list-zh.png"));
        Assert.NotEqual(en.DistinctColours(), zh.DistinctColours());
    }

    [WindowFact]
    public void No_visible_label_overflows_is_cut_or_shows_a_key_at_either_size()
    {
        Assert.True(_tour.Exit == 0, $"the walk plays through (exit {_tour.Exit}):\n{_tour.Output}");
        var faults = new List<string>();
        foreach (var (code, _) in ScreenTour.Languages)
        {
            // the labels were printed in a window of each size, every screen
            foreach (string size in new[] { "1080x1920", "540x960" })
            {
                int resized = _tour.Output.Split('\n').Count(l => l.TrimEnd('\r') == $"[{code}] window {size}");
                Assert.True(resized == ScreenTour.Screens.Length, $"[{code}] the window was {size} for every screen ({resized} of {ScreenTour.Screens.Length}):\n{_tour.Output}");
            }

            foreach (var (screen, rows) in _tour.Labels(code))
            {
                Assert.True(rows.Count >= 2, $"{screen}-{code} shows labels at both sizes:\n{_tour.Output}");
                foreach (var row in rows)
                {
                    if (row.State != "ok")
                    {
                        faults.Add($"{screen}-{code}: {row.State} {row.Path} [{row.Box}] {row.Text}");
                    }

                    if (KeyLike().IsMatch(row.Text))
                    {
                        faults.Add($"{screen}-{code}: untranslated key {row.Path}: {row.Text}");
                    }
                }
            }
        }

        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }

    [WindowFact]
    public void Chinese_screens_show_no_English_word_but_proper_names()
    {
        Assert.True(_tour.Exit == 0, $"the walk plays through (exit {_tour.Exit}):\n{_tour.Output}");
        var faults = new List<string>();
        int seen = 0;
        foreach (var (screen, rows) in _tour.Labels("zh"))
        {
            foreach (var row in rows)
            {
                seen++;
                foreach (Match word in LatinWord().Matches(row.Text))
                {
                    if (!ProperNames.Contains(word.Value))
                    {
                        faults.Add($"{screen}-zh: {row.Path} shows \"{word.Value}\" in: {row.Text}");
                    }
                }
            }
        }

        Assert.True(seen > 100, $"the Chinese walk printed its labels ({seen}):\n{_tour.Output}");
        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }

    /// <summary>Two Latin letters or more in a row: a word (a lone letter is a mark, like the close button's X).</summary>
    [GeneratedRegex("[A-Za-z]{2,}")]
    private static partial Regex LatinWord();

    /// <summary>A translation key shown as it is, like UI/Chat/OneMore or Case/1/Title.</summary>
    [GeneratedRegex(@"^[A-Za-z]+(/[A-Za-z0-9]+)+$")]
    private static partial Regex KeyLike();

    public readonly record struct Row(string Path, string Box, string State, string Text);

    /// <summary>One run of <c>--screenshots</c> for the class, its pictures in a folder of its own.</summary>
    public sealed class Tour
    {
        public Tour()
        {
            Dir = Path.Combine(AppContext.BaseDirectory, "screenshots", "tour");
            if (Directory.Exists(Dir))
            {
                Directory.Delete(Dir, recursive: true);
            }

            if (VirtualDisplay.Display is null)
            {
                Output = "no display";
                return;
            }

            var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (string a in new[] { Path.Combine(AppContext.BaseDirectory, "Kestrel.dll"), "--screenshots", Dir })
            {
                psi.ArgumentList.Add(a);
            }

            if (OperatingSystem.IsLinux())
            {
                psi.Environment["DISPLAY"] = VirtualDisplay.Display;
            }

            using var p = System.Diagnostics.Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            // two games side by side; bounded so a stuck walk fails the tests instead of hanging the run
            if (!p.WaitForExit(150_000))
            {
                p.Kill(entireProcessTree: true);
                Output = "the walk did not end within 150 s\n";
            }
            else
            {
                Exit = p.ExitCode;
            }

            Output += stdout.Result + stderr.Result;
        }

        public string Dir { get; }

        public int Exit { get; } = -1;

        public string Output { get; } = string.Empty;

        /// <summary>
        /// The labels printed after each screen's picture in one language. While the launch's loading page is up
        /// the case list is still being built beneath it, hidden: only the page's own labels count there.
        /// </summary>
        public IEnumerable<(string Screen, List<Row> Rows)> Labels(string code)
        {
            string prefix = $"[{code}] ";
            string? screen = null;
            var rows = new List<Row>();
            foreach (string raw in Output.Split('\n'))
            {
                string line = raw.TrimEnd('\r');
                if (!line.StartsWith(prefix, StringComparison.Ordinal))
                {
                    continue;
                }

                line = line[prefix.Length..];
                if (line.StartsWith("screenshot ", StringComparison.Ordinal))
                {
                    if (screen is not null)
                    {
                        yield return (screen, rows);
                    }

                    screen = line["screenshot ".Length..line.IndexOf(':', StringComparison.Ordinal)];
                    screen = screen[..^(code.Length + 1)];
                    rows = new List<Row>();
                    continue;
                }

                var cells = line.Split('\t');
                if (screen is null || cells.Length != 4 || (screen == "loading" && cells[0].StartsWith("MainView/", StringComparison.Ordinal)))
                {
                    continue;
                }

                rows.Add(new Row(cells[0], cells[1], cells[2], cells[3]));
            }

            if (screen is not null)
            {
                yield return (screen, rows);
            }
        }
    }
}
