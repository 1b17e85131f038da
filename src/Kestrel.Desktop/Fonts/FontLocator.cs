using System.Diagnostics;

namespace Kestrel.Desktop.Fonts;

/// <summary>
/// Finds the font files text is drawn with: a Latin sans-serif (regular and bold) and a CJK fallback. A file
/// named in the settings wins; otherwise fontconfig answers on Linux, and the usual font folders elsewhere.
/// </summary>
public static class FontLocator
{
    private static readonly string[] WindowsLatin = ["segoeui.ttf", "arial.ttf", "tahoma.ttf"];
    private static readonly string[] WindowsLatinBold = ["segoeuib.ttf", "arialbd.ttf", "tahomabd.ttf"];
    private static readonly string[] WindowsCjk = ["msyh.ttc", "msyh.ttf", "simhei.ttf", "simsun.ttc"];
    private static readonly string[] MacLatin = ["/System/Library/Fonts/Helvetica.ttc", "/System/Library/Fonts/Supplemental/Arial.ttf", "/Library/Fonts/Arial.ttf"];
    private static readonly string[] MacLatinBold = ["/System/Library/Fonts/Supplemental/Arial Bold.ttf", "/Library/Fonts/Arial Bold.ttf"];
    private static readonly string[] MacCjk = ["/System/Library/Fonts/PingFang.ttc", "/System/Library/Fonts/STHeiti Medium.ttc", "/System/Library/Fonts/Hiragino Sans GB.ttc"];
    private static readonly string[] LinuxLatin = ["/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"];
    private static readonly string[] LinuxLatinBold = ["/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf"];
    private static readonly string[] LinuxCjk =
    [
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc",
    ];

    /// <summary>The files found; each may be null when the machine has no such font.</summary>
    public static FontFiles Locate(string? latinOverride = null, string? cjkOverride = null)
    {
        string? latin = Existing(latinOverride);
        string? bold = null;
        string? cjk = Existing(cjkOverride);
        if (OperatingSystem.IsWindows())
        {
            string dir = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            latin ??= FirstIn(dir, WindowsLatin);
            bold = FirstIn(dir, WindowsLatinBold);
            cjk ??= FirstIn(dir, WindowsCjk);
        }
        else if (OperatingSystem.IsMacOS())
        {
            latin ??= First(MacLatin);
            bold = First(MacLatinBold);
            cjk ??= First(MacCjk);
        }
        else
        {
            // asked for English: in a Chinese locale plain "sans-serif" matches the CJK font, which lacks the
            // symbols the screens draw (the send arrow, the play mark) and would leave no Latin family at all
            latin ??= FontConfig("sans-serif:lang=en") ?? First(LinuxLatin);
            bold = FontConfig("sans-serif:bold:lang=en") ?? First(LinuxLatinBold);
            cjk ??= FontConfig("sans-serif:lang=zh-cn") is { } c && !string.Equals(c, latin, StringComparison.Ordinal) ? c : First(LinuxCjk);
        }

        if (latinOverride is not null && string.Equals(latin, Existing(latinOverride), StringComparison.Ordinal))
        {
            bold = null; // a chosen family draws bold from its own file rather than another family's
        }

        return new FontFiles(latin, bold, cjk);
    }

    private static string? Existing(string? path) => !string.IsNullOrWhiteSpace(path) && File.Exists(path) ? Path.GetFullPath(path) : null;

    private static string? First(string[] paths)
    {
        foreach (var p in paths)
        {
            if (File.Exists(p))
            {
                return p;
            }
        }

        return null;
    }

    private static string? FirstIn(string dir, string[] names)
    {
        foreach (var n in names)
        {
            var p = Path.Combine(dir, n);
            if (File.Exists(p))
            {
                return p;
            }
        }

        return null;
    }

    // asks fontconfig for its best match; null when it is not installed or matches nothing usable
    private static string? FontConfig(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p is null)
            {
                return null;
            }

            string file = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(5000);
            bool usable = file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase)
                || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);
            return usable && File.Exists(file) ? file : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }
}
