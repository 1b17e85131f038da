using System.Globalization;

namespace Kestrel.Desktop;

/// <summary>The host's command line.</summary>
public sealed class DesktopOptions
{
    public string? DataDir { get; private set; }

    public string? ScreenshotDir { get; private set; }

    public bool Gallery { get; private set; }

    /// <summary>Run the whole game without a window.</summary>
    public bool Headless { get; private set; }

    /// <summary>A script of steps that drive the game (see the README).</summary>
    public string? ScriptFile { get; private set; }

    /// <summary>A chat server of the player's own, "HOST:PORT"; without it the embedded server answers.</summary>
    public string? ChatHost { get; private set; }

    /// <summary>"Section.Key=Value" overrides of the scene settings.</summary>
    public List<string> SceneOverrides { get; } = new();

    /// <summary>Screenshots to save at given frames (frame, file name).</summary>
    public List<(int Frame, string Name)> Shots { get; } = new();

    /// <summary>Where <c>--screenshots</c> writes a picture of every screen in every language; null when not asked.</summary>
    public string? ScreenshotsDir { get; private set; }

    /// <summary>Pictures drawn into a target of their own instead of read back from the window (for windows that overlap).</summary>
    public bool OffscreenShots { get; private set; }

    /// <summary>"en" or "zh": the language a data folder without a stored choice starts in.</summary>
    public string? Language { get; private set; }

    /// <summary>The frame after which the host quits; 0 runs until the window closes.</summary>
    public int QuitAfter { get; private set; }

    public static string Usage =>
        "Kestrel [--headless] [--script FILE] [--chat-host HOST:PORT] [--data-dir DIR] [--screenshot-dir DIR] [--gallery] [--scene Section.Key=Value]... " +
        "[--shot FRAME:NAME]... [--quit-after FRAME] [--language en|zh] [--offscreen-shots] | --screenshots DIR";

    /// <summary>Reads the arguments; throws <see cref="ArgumentException"/> naming what is wrong.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var o = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--data-dir":
                    o.DataDir = Value(args, ref i);
                    break;
                case "--screenshot-dir":
                    o.ScreenshotDir = Value(args, ref i);
                    break;
                case "--offscreen-shots":
                    o.OffscreenShots = true;
                    break;
                case "--screenshots":
                    o.ScreenshotsDir = Value(args, ref i);
                    break;
                case "--language":
                    o.Language = Value(args, ref i);
                    if (o.Language is not ("en" or "zh"))
                    {
                        throw new ArgumentException($"--language expects en or zh, not '{o.Language}'.");
                    }

                    break;
                case "--gallery":
                    o.Gallery = true;
                    break;
                case "--headless":
                    o.Headless = true;
                    break;
                case "--script":
                    o.ScriptFile = Value(args, ref i);
                    break;
                case "--chat-host":
                    string host = Value(args, ref i);
                    if (!Uri.TryCreate("http://" + host, UriKind.Absolute, out var uri) || uri.Authority.Length == 0 || uri.AbsolutePath != "/")
                    {
                        throw new ArgumentException($"--chat-host expects HOST:PORT, not '{host}'.");
                    }

                    o.ChatHost = host;
                    break;
                case "--scene":
                    string kv = Value(args, ref i);
                    if (!kv.Contains('=', StringComparison.Ordinal))
                    {
                        throw new ArgumentException($"--scene expects Section.Key=Value, not '{kv}'.");
                    }

                    o.SceneOverrides.Add(kv);
                    break;
                case "--shot":
                    string shot = Value(args, ref i);
                    int colon = shot.IndexOf(':', StringComparison.Ordinal);
                    if (colon <= 0 || colon == shot.Length - 1
                        || !int.TryParse(shot.AsSpan(0, colon), NumberStyles.None, CultureInfo.InvariantCulture, out int frame) || frame < 1)
                    {
                        throw new ArgumentException($"--shot expects FRAME:NAME with a frame from 1, not '{shot}'.");
                    }

                    o.Shots.Add((frame, shot[(colon + 1)..]));
                    break;
                case "--quit-after":
                    string n = Value(args, ref i);
                    if (!int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out int quit) || quit < 1)
                    {
                        throw new ArgumentException($"--quit-after expects a frame count from 1, not '{n}'.");
                    }

                    o.QuitAfter = quit;
                    break;
                default:
                    throw new ArgumentException($"Unknown option '{a}'.");
            }
        }

        if (o.Shots.Count > 0 && o.ScreenshotDir is null)
        {
            throw new ArgumentException("--shot needs --screenshot-dir.");
        }

        return o;
    }

    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            throw new ArgumentException($"{args[i]} needs a value.");
        }

        return args[++i];
    }
}
