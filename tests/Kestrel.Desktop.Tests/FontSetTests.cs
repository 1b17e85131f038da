/*
 * Runs FontLocator and FontSet against the fonts installed on the machine, so a test fails where a
 * Latin or CJK file it needs is not found. FontLocator gives the paths, FontSet measures with them
 * through an IFontLoader, and CountingParser takes that place to show which files were parsed and
 * when. Advances are compared with a small lower limit, not exact widths, because fonts differ
 * between machines.
 */
using FontStashSharp.Interfaces;
using FontStashSharp.Rasterizers.StbTrueTypeSharp;
using Kestrel.Desktop.Fonts;
using Kestrel.Engine.UI;

namespace Kestrel.Desktop.Tests;

/// <summary>The window's fonts loaded from this machine's files.</summary>
public sealed class FontSetTests
{
    /// <summary>Parses for real and writes down every file's bytes it was handed.</summary>
    private sealed class CountingParser : IFontLoader
    {
        private readonly StbTrueTypeSharpLoader _inner = new(default);

        /// <summary>
        /// Keeps the arrays themselves in load order, so a test can compare both their identity and
        /// their length.
        /// </summary>
        public List<byte[]> Parsed { get; } = new();

        public IFontSource Load(byte[] data)
        {
            Parsed.Add(data);
            return _inner.Load(data);
        }
    }

    [Fact]
    public void The_cjk_fallback_is_read_when_first_needed_and_once_for_regular_and_bold()
    {
        var files = FontLocator.Locate();
        Assert.True(files.Latin is not null && files.LatinBold is not null && files.Cjk is not null, $"this machine lacks a font: {files}");
        long cjkSize = new FileInfo(files.Cjk!).Length;

        var parser = new CountingParser();
        var fonts = new FontSet(files, parser);

        // English text, plain and bold, and the line heights need the Latin family alone
        Assert.True(fonts.GetAdvance('W', 20f, FontStyle.Bold) > fonts.GetAdvance('W', 20f, FontStyle.Normal));
        Assert.True(fonts.GetLineHeight(20f, FontStyle.Normal) > 0f);
        fonts.GetFont(30f, FontStyle.Normal).MeasureString("Where were you?");
        Assert.False(fonts.FallbackLoaded);
        // Two parses so far, Latin regular and Latin bold; measuring Latin text must not pull in
        // the CJK file.
        Assert.Equal(2, parser.Parsed.Count);

        // the first Chinese character reads the CJK file: then regular, bold and it, each once
        Assert.True(fonts.GetAdvance('\u56FD', 20f, FontStyle.Normal) > 5f);
        Assert.True(fonts.GetAdvance('\u56FD', 20f, FontStyle.Bold) > 5f);
        Assert.True(fonts.GetFont(30f, FontStyle.Bold).MeasureString("\u4F60\u597D").X > 30f);
        Assert.True(fonts.FallbackLoaded);
        Assert.Equal(3, parser.Parsed.Count);
        // Distinct compares byte arrays by reference, so this shows that no array was handed over
        // twice; the length check after it shows that the CJK file was not read again into a new
        // array.
        Assert.Equal(3, parser.Parsed.Distinct().Count());
        Assert.Single(parser.Parsed, b => b.Length == cjkSize);
    }

    [Fact]
    public void A_fonts_line_metrics_read_from_its_header_are_the_parsers_at_every_size()
    {
        var found = FontLocator.Locate();
        // OfType drops null paths, so the count of 3 fails when a file is missing.
        var files = new[] { found.Latin, found.LatinBold, found.Cjk }.OfType<string>().ToArray();
        Assert.Equal(3, files.Length);
        foreach (var file in files)
        {
            var parsed = new StbTrueTypeSharpLoader(default).Load(FontSet.ReadFont(file));
            var header = FontSet.ReadVerticalMetrics(file);
            // Steps of 0.25 are exact in a float, so the loop hits 1, 1.25 and so on up to 400,
            // which is 1597 sizes for each file. The metrics are whole numbers compared without
            // tolerance, so a different rounding at a single size fails.
            for (float size = 1f; size <= 400f; size += 0.25f)
            {
                parsed.GetMetricsForSize(size, out int ascent, out int descent, out int line);
                Assert.Equal((ascent, descent, line), FontSet.LineMetrics(header, size));
            }
        }
    }

    [Fact]
    public void With_no_latin_family_the_cjk_font_draws_everything()
    {
        var found = FontLocator.Locate();
        Assert.True(found.Cjk is not null, $"this machine lacks a CJK font: {found}");
        var fonts = new FontSet(new FontFiles(null, null, found.Cjk));
        Assert.True(fonts.GetAdvance('W', 20f, FontStyle.Normal) > 5f);
        Assert.True(fonts.GetAdvance('\u56FD', 20f, FontStyle.Bold) > 5f);
    }

    [Fact]
    public void A_chinese_locale_still_draws_latin_and_symbols_from_the_latin_family()
    {
        // The variables belong to the whole process, so the old values are kept and put back even
        // if Locate throws; a null old value removes the variable again.
        string? lang = Environment.GetEnvironmentVariable("LANG");
        string? all = Environment.GetEnvironmentVariable("LC_ALL");
        FontFiles files;
        try
        {
            // fontconfig reads the locale of the process that asks it
            Environment.SetEnvironmentVariable("LANG", "zh_CN.UTF-8");
            Environment.SetEnvironmentVariable("LC_ALL", "zh_CN.UTF-8");
            files = FontLocator.Locate();
        }
        finally
        {
            Environment.SetEnvironmentVariable("LANG", lang);
            Environment.SetEnvironmentVariable("LC_ALL", all);
        }

        Assert.True(files.Latin is not null && files.Cjk is not null, $"this machine lacks a font: {files}");
        Assert.NotEqual(files.Cjk, files.Latin);

        // the send button's arrow and the play mark are drawn, not left blank, with Chinese text beside them
        var fonts = new FontSet(files);
        foreach (char c in "\u27A4\u25B6\u2190W\u56FD")
        {
            Assert.True(fonts.GetAdvance(c, 20f, FontStyle.Normal) > 5f, $"U+{(int)c:X4} has a glyph");
        }
    }
}
