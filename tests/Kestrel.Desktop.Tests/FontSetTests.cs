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

        public List<byte[]> Parsed { get; } = new();

        public IFontSource Load(byte[] data)
        {
            Parsed.Add(data);
            return _inner.Load(data);
        }
    }

    [Fact]
    public void The_cjk_fallback_is_read_and_parsed_once_for_regular_and_bold()
    {
        var files = FontLocator.Locate();
        Assert.True(files.Latin is not null && files.LatinBold is not null && files.Cjk is not null, $"this machine lacks a font: {files}");
        long cjkSize = new FileInfo(files.Cjk!).Length;

        var parser = new CountingParser();
        var fonts = new FontSet(files, parser);

        // regular, bold and the one CJK file, each once; the CJK bytes are the big array among them
        Assert.Equal(3, parser.Parsed.Count);
        Assert.Equal(3, parser.Parsed.Distinct().Count());
        Assert.Single(parser.Parsed, b => b.Length == cjkSize);

        // both styles still reach the shared fallback, and bold still draws from its own file
        Assert.True(fonts.GetAdvance('\u56FD', 20f, FontStyle.Normal) > 5f);
        Assert.True(fonts.GetAdvance('\u56FD', 20f, FontStyle.Bold) > 5f);
        Assert.True(fonts.GetAdvance('W', 20f, FontStyle.Bold) > fonts.GetAdvance('W', 20f, FontStyle.Normal));
    }

    [Fact]
    public void A_chinese_locale_still_draws_latin_and_symbols_from_the_latin_family()
    {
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
