namespace Kestrel.Engine;

/// <summary>
/// The per-user folder where the game keeps its data (preferences, settings, logs, downloads): the platform's
/// application-data folder plus "Kestrel", or the folder the host was given. Created on first use.
/// </summary>
public static class DataFolder
{
    public const string AppFolderName = "Kestrel";

    private static readonly object s_Lock = new();
    private static string? s_Override;
    private static string? s_Resolved;

    /// <summary>The full path of the data folder; it exists when this returns.</summary>
    public static string Path
    {
        get
        {
            lock (s_Lock)
            {
                if (s_Resolved is null)
                {
                    string path = s_Override ?? ResolveDefault(Environment.GetEnvironmentVariable, Environment.GetFolderPath);
                    Directory.CreateDirectory(path);
                    s_Resolved = path;
                }

                return s_Resolved;
            }
        }
    }

    /// <summary>Uses <paramref name="path"/> instead of the platform folder (the host's data-folder option, tests).</summary>
    public static void Override(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        lock (s_Lock)
        {
            s_Override = System.IO.Path.GetFullPath(path);
            s_Resolved = null;
        }
    }

    /// <summary>Back to the platform folder.</summary>
    public static void ClearOverride()
    {
        lock (s_Lock)
        {
            s_Override = null;
            s_Resolved = null;
        }
    }

    /// <summary>A file path inside the data folder.</summary>
    public static string Combine(string fileName) => System.IO.Path.Combine(Path, fileName);

    internal static string ResolveDefault(Func<string, string?> environment, Func<Environment.SpecialFolder, string> specialFolder)
    {
        string root;
        if (OperatingSystem.IsWindows())
        {
            root = specialFolder(Environment.SpecialFolder.ApplicationData);
        }
        else if (OperatingSystem.IsMacOS())
        {
            root = System.IO.Path.Combine(specialFolder(Environment.SpecialFolder.UserProfile), "Library", "Application Support");
        }
        else
        {
            root = XdgDataHome(environment, specialFolder(Environment.SpecialFolder.UserProfile));
        }

        return System.IO.Path.Combine(root, AppFolderName);
    }

    // The base-directory convention says a relative XDG_DATA_HOME is invalid and must be ignored.
    internal static string XdgDataHome(Func<string, string?> environment, string home)
    {
        string? xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg))
        {
            return xdg;
        }

        return System.IO.Path.Combine(home, ".local", "share");
    }
}
