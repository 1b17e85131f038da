using System.Diagnostics;

namespace Kestrel.Desktop.Tests;

/// <summary>
/// The display the window opens on: the one in DISPLAY, or a virtual X server started for the test run on Linux
/// when none is set and one is installed.
/// </summary>
internal static class VirtualDisplay
{
    private const string Server = "Xvfb";
    private static readonly Lazy<string?> s_display = new(Find);
    private static Process? s_server;

    /// <summary>The display to use, or null when none can be had.</summary>
    public static string? Display => s_display.Value;

    public static string? WhyNone { get; private set; }

    private static string? Find()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "native"; // Windows and macOS open windows without an X server
        }

        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } set)
        {
            return set;
        }

        string? server = Environment.GetEnvironmentVariable("PATH")?.Split(':')
            .Select(dir => Path.Combine(dir, Server)).FirstOrDefault(File.Exists);
        if (server is null)
        {
            WhyNone = "no display: DISPLAY is not set and no Xvfb is installed (.ci/run installs it)";
            return null;
        }

        string display = $":{90 + Environment.ProcessId % 9}";
        s_server = Process.Start(new ProcessStartInfo(server, [display, "-screen", "0", "1280x1024x24", "-nolisten", "tcp"])
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        });
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            if (s_server is { HasExited: false })
            {
                s_server.Kill();
            }
        };
        Thread.Sleep(1000);
        if (s_server is null || s_server.HasExited)
        {
            WhyNone = "no display: Xvfb did not start";
            return null;
        }

        return display;
    }
}
