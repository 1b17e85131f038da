namespace Kestrel.ChatServer.Development;

/// <summary>The small services a developer build talks to: the console's version probe, world time, remote configuration.</summary>
public sealed class DevelopmentOptions
{
    /// <summary>The port the developer console probes.</summary>
    public const int DefaultPort = 18090;

    /// <summary>Also listen on this loopback port (the development port, normally <see cref="DefaultPort"/>); 0 means not.</summary>
    public int Port { get; set; }

    /// <summary>What "/version" answers; the server's own version when empty.</summary>
    public string? Version { get; set; }

    /// <summary>The time zone "/api/ip" reports; the machine's own when empty.</summary>
    public string? TimeZone { get; set; }

    /// <summary>The values "/api/remote-config" serves, key to text.</summary>
    public Dictionary<string, string> RemoteConfig { get; set; } = new(StringComparer.Ordinal);

    /// <summary>The published update folder the version check and the resource files come from; none when empty.</summary>
    public string? UpdateFolder { get; set; }

    /// <summary>Cut the first resource file download (not the version list) half-way, once, to exercise the game's retry.</summary>
    public bool DropFirstResourceDownload { get; set; }
}
