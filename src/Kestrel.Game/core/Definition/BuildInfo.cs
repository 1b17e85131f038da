namespace Kestrel.Definition;

/// <summary>The build information built into the application; every member is optional.</summary>
public sealed class BuildInfo
{
    public string? GameVersion { get; set; }

    public int InternalGameVersion { get; set; }

    /// <summary>Format of the version-check address; "{0}" takes the platform path. Empty for a packaged build.</summary>
    public string? CheckVersionUrl { get; set; }

    public string? WindowsAppUrl { get; set; }

    public string? MacOSAppUrl { get; set; }

    public string? IOSAppUrl { get; set; }

    /// <summary>The store page the forced-update popup opens.</summary>
    public string? AndroidAppUrl { get; set; }
}
