using BenchmarkDotNet.Attributes;
using Kestrel.Desktop.Fonts;
using Kestrel.Engine.UI;

namespace Kestrel.Bench.Fonts;

/// <summary>
/// Loading the window's fonts, as the window does before its first frame: the machine's Latin regular and bold and
/// the CJK fallback, then one Chinese character measured in each style so both styles really reach the fallback.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class FontSetBench
{
    private FontFiles _files = null!;

    [GlobalSetup]
    public void Setup()
    {
        _files = FontLocator.Locate();
        if (_files.Cjk is null)
        {
            throw new InvalidOperationException("This machine has no CJK font to load.");
        }
    }

    [Benchmark]
    public float LoadFonts()
    {
        var fonts = new FontSet(_files);
        return fonts.GetAdvance('\u56FD', 16f, FontStyle.Normal) + fonts.GetAdvance('\u56FD', 16f, FontStyle.Bold);
    }
}
