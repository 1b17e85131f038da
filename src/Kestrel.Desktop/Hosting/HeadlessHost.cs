using System.Diagnostics;
using Kestrel.Engine;
using Kestrel.Hosting;

namespace Kestrel.Desktop.Hosting;

/// <summary>
/// Runs the whole game without a window: the real clock at about 60 frames a second, nothing drawn, and an
/// optional script driving it. Returns the exit code (the script's, or 0 when the game was asked to quit).
/// </summary>
public static class HeadlessHost
{
    public const double FrameSeconds = 1.0 / 60.0;

    public static int Run(KestrelScene scene, string? script, TextWriter? output = null, TextWriter? error = null, TimeSpan? limit = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ScriptRunner? runner = null;
        if (script is not null)
        {
            runner = scene.Root.AddComponent<ScriptRunner>();
            runner.Run(scene, script, output, error);
        }

        var clock = Stopwatch.StartNew();
        double last = 0;
        while (!Application.IsQuitRequested && runner?.ExitCode is null)
        {
            if (limit is { } l && clock.Elapsed > l)
            {
                (error ?? Console.Error).WriteLine($"headless run stopped after {l.TotalSeconds:0} s");
                return 1;
            }

            double now = clock.Elapsed.TotalSeconds;
            scene.World.Step(now - last);
            last = now;
            double spare = FrameSeconds - (clock.Elapsed.TotalSeconds - now);
            if (spare > 0.001)
            {
                Thread.Sleep(TimeSpan.FromSeconds(spare));
            }
        }

        return runner?.ExitCode ?? 0;
    }
}
