using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using Kestrel.Engine;
using Color = Kestrel.Engine.UI.Color;

namespace Kestrel.Desktop.Tests;

/// <summary>
/// One scripted play of the game in the window: its own screenshot folder (cleared first), a data folder that can
/// outlive a run, and the game's output read line by line so a test can act while the script waits.
/// </summary>
internal sealed class PlaySession
{
    private static readonly RectF Full = new(0, 0, KestrelGame.DefaultWidth, KestrelGame.DefaultHeight);

    public PlaySession(string name)
    {
        ShotDir = Path.Combine(AppContext.BaseDirectory, "screenshots", name);
        if (Directory.Exists(ShotDir))
        {
            Directory.Delete(ShotDir, recursive: true);
        }

        Directory.CreateDirectory(ShotDir);
        DataDir = Path.Combine(ShotDir, "data");
    }

    public string ShotDir { get; }

    public string DataDir { get; }

    /// <summary>A path in the screenshot folder (for hand-shake files and the like).</summary>
    public string PathOf(string file) => Path.Combine(ShotDir, file);

    /// <summary>
    /// Plays <paramref name="script"/> in the window; <paramref name="onLine"/> sees each output line as it comes.
    /// The whole run is bounded: a window still open after <paramref name="limitSeconds"/> is killed and the test fails.
    /// </summary>
    public (int Exit, string Output) Play(string scriptName, string script, IEnumerable<string> extraArgs, Action<string>? onLine = null, int limitSeconds = 90)
    {
        string file = PathOf(scriptName + ".txt");
        File.WriteAllText(file, script);
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Kestrel.dll"));
        foreach (var a in new[] { "--data-dir", DataDir, "--screenshot-dir", ShotDir, "--script", file }.Concat(extraArgs))
        {
            psi.ArgumentList.Add(a);
        }

        if (OperatingSystem.IsLinux())
        {
            psi.Environment["DISPLAY"] = VirtualDisplay.Display;
        }

        var output = new StringBuilder();
        var lines = new BlockingCollection<string>();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lines.Add(e.Data);
            }
        };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lines.Add(e.Data);
            }
        };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();

        // the callback runs on the test's thread, one line at a time, so it may block (start a server, say)
        var deadline = DateTime.UtcNow.AddSeconds(limitSeconds);
        while (!p.HasExited || lines.Count > 0)
        {
            if (DateTime.UtcNow > deadline)
            {
                p.Kill(entireProcessTree: true);
                Assert.Fail($"the window did not quit within {limitSeconds} s:\n{output}");
            }

            if (lines.TryTake(out var line, 100))
            {
                output.AppendLine(line);
                onLine?.Invoke(line);
            }
        }

        p.WaitForExit(); // drains the redirected streams
        while (lines.TryTake(out var rest))
        {
            output.AppendLine(rest);
            onLine?.Invoke(rest);
        }

        return (p.ExitCode, output.ToString());
    }

    /// <summary>Loads a saved screenshot, failing when it is missing or blank.</summary>
    public GalleryWindowTests.Shot Shot(string name, string output)
    {
        string file = PathOf(name + ".png");
        Assert.True(File.Exists(file), $"screenshot {name} was saved:\n{output}");
        var shot = GalleryWindowTests.Shot.Load(file);
        Assert.True(shot.DistinctColours() > 40, $"{name} is not blank");
        return shot;
    }

    /// <summary>How many pixels of the whole window are near <paramref name="hex"/>.</summary>
    public static int Pixels(GalleryWindowTests.Shot shot, string hex, int tolerance) => shot.Count(Full, Color.FromHex(hex), tolerance);

    /// <summary>How many pixels of the window's bottom eighth (the chat's input panel) are near <paramref name="hex"/>.</summary>
    public static int BottomPixels(GalleryWindowTests.Shot shot, string hex, int tolerance) =>
        shot.Count(new RectF(0, KestrelGame.DefaultHeight * 7 / 8f, KestrelGame.DefaultWidth, KestrelGame.DefaultHeight / 8f), Color.FromHex(hex), tolerance);

    /// <summary>The output after the line that reports the screenshot <paramref name="name"/>.</summary>
    public static string After(string output, string name)
    {
        int at = output.IndexOf($"screenshot {name}:", StringComparison.Ordinal);
        Assert.True(at >= 0, $"the run reached the screenshot {name}:\n{output}");
        return output[at..];
    }

    /// <summary>Scene overrides that make the simulated ads certain and short: always filled, never failing.</summary>
    public static readonly string[] CertainAds =
    [
        "--scene", "Ad.Simulation.FillRate=1", "--scene", "Ad.Simulation.LoadFailureRate=0", "--scene", "Ad.Simulation.ShowFailureRate=0",
        "--scene", "Ad.Simulation.LoadLatencySeconds=0.2", "--scene", "Ad.Simulation.PresentationSeconds=2",
    ];
}
