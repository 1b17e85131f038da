using System.Globalization;
using Kestrel.Desktop.Rendering;

namespace Kestrel.Desktop.Hosting;

/// <summary>
/// One line on the process's memory for the "print-memory" script step: resident memory, the managed heap after a
/// full collection (so what is only waiting for the collector does not count), and what the window's renderer
/// holds natively (picture textures and glyph atlases) when there is a window.
/// </summary>
public static class MemoryReport
{
    /// <summary>The renderer of the window, when there is one.</summary>
    public static MonoGameRenderBackend? Backend { get; set; }

    public static string Take(string label)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long managed = GC.GetTotalMemory(forceFullCollection: true);
        long rss = ResidentBytes();
        var gc = GC.GetGCMemoryInfo();
        string line = string.Create(CultureInfo.InvariantCulture,
            $"memory {label}: resident {Mb(rss)} MB, managed heap {Mb(managed)} MB (committed {Mb(gc.TotalCommittedBytes)} MB)");
        if (Backend is { } backend)
        {
            var (textures, textureBytes) = backend.Textures;
            var (atlases, atlasBytes) = backend.Fonts.Atlases;
            line += string.Create(CultureInfo.InvariantCulture,
                $", picture textures {textures} ({Mb(textureBytes)} MB), glyph atlases {atlases} ({Mb(atlasBytes)} MB)");
        }

        return line;
    }

    // VmRSS, as the system counts it; the runtime's working set elsewhere
    private static long ResidentBytes()
    {
        try
        {
            foreach (string l in File.ReadLines("/proc/self/status"))
            {
                if (l.StartsWith("VmRSS:", StringComparison.Ordinal))
                {
                    return long.Parse(l.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) * 1024;
                }
            }
        }
        catch (IOException)
        {
        }

        return Environment.WorkingSet;
    }

    private static string Mb(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("0.0", CultureInfo.InvariantCulture);
}
