using System.Globalization;
using System.Reflection;

namespace Kestrel;

/// <summary>The versions this build was made with ("-p:Version=1.2.0 -p:InternalGameVersion=12" when building).</summary>
public static class BuiltVersions
{
    /// <summary>The game version, or null when the build carries none.</summary>
    public static string? GameVersion { get; } = Metadata("GameVersion");

    /// <summary>The internal build number, or 0 when the build carries none.</summary>
    public static int InternalGameVersion { get; } =
        int.TryParse(Metadata("InternalGameVersion"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 0;

    /// <summary>The version-check address built in ("-p:CheckVersionUrl=..."), or null when the build names none.</summary>
    public static string? CheckVersionUrl { get; } = Metadata("CheckVersionUrl");

    private static string? Metadata(string key)
        => typeof(BuiltVersions).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == key)?.Value is { Length: > 0 } value ? value : null;
}
