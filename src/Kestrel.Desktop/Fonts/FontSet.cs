using FontStashSharp;
using FontStashSharp.Interfaces;
using FontStashSharp.Rasterizers.StbTrueTypeSharp;
using Kestrel.Engine.Rendering;
using Kestrel.Engine.UI;

namespace Kestrel.Desktop.Fonts;

/// <summary>
/// The fonts text is drawn with (the Latin family first, the CJK font as fallback for what it lacks), and the glyph
/// sizes layout measures with. Advances are taken once per character at a reference size and scaled, as the
/// rasteriser does not hint. Each file is read and parsed once however many styles draw from it: the CJK fallback,
/// several megabytes, serves regular and bold alike.
/// </summary>
public sealed class FontSet : IGlyphMetrics
{
    private const float ReferenceSize = 64f;

    private readonly FontSystem _regular;
    private readonly FontSystem _bold;
    private readonly Dictionary<char, float> _advances = new();
    private readonly Dictionary<char, float> _boldAdvances = new();
    private readonly float _lineHeight;
    private readonly float _boldLineHeight;

    public FontSet(FontFiles files)
        : this(files, new StbTrueTypeSharpLoader(default))
    {
    }

    /// <param name="parser">What turns a file's bytes into a font; each distinct file reaches it once.</param>
    internal FontSet(FontFiles files, IFontLoader parser)
    {
        ArgumentNullException.ThrowIfNull(files);
        ArgumentNullException.ThrowIfNull(parser);
        if (files.Latin is null && files.Cjk is null)
        {
            throw new InvalidOperationException("No font was found to draw text with; install a sans-serif font (DejaVu Sans) or name one in the settings.");
        }

        Files = files;
        var shared = new SharedFonts(parser);
        _regular = shared.Create(files.Latin, files.Cjk);
        _bold = files.LatinBold is null ? _regular : shared.Create(files.LatinBold, files.Cjk);
        _lineHeight = _regular.GetFont(ReferenceSize).LineHeight / ReferenceSize;
        _boldLineHeight = _bold.GetFont(ReferenceSize).LineHeight / ReferenceSize;
    }

    public FontFiles Files { get; }

    /// <summary>The glyph atlas textures the font systems hold, and their pixels' bytes.</summary>
    public (int Count, long Bytes) Atlases
    {
        get
        {
            int count = 0;
            long bytes = 0;
            foreach (var system in _bold == _regular ? [_regular] : new[] { _regular, _bold })
            {
                foreach (var atlas in system.Atlases)
                {
                    count++;
                    bytes += 4L * atlas.Width * atlas.Height;
                }
            }

            return (count, bytes);
        }
    }

    public int Version => 1;

    /// <summary>The font for a size in window pixels (rounded, so resizing does not fill the cache).</summary>
    public SpriteFontBase GetFont(float pixelSize, FontStyle style)
        => (style == FontStyle.Bold ? _bold : _regular).GetFont(MathF.Max(1f, MathF.Round(pixelSize)));

    public float GetAdvance(char c, float fontSize, FontStyle style)
    {
        var cache = style == FontStyle.Bold ? _boldAdvances : _advances;
        if (!cache.TryGetValue(c, out float unit))
        {
            var font = (style == FontStyle.Bold ? _bold : _regular).GetFont(ReferenceSize);

            // a character outside the basic plane comes as two halves: the first carries a wide glyph's width (an
            // emoji, a rare CJK character), the second none; the font cannot measure half a pair
            if (char.IsSurrogate(c))
            {
                unit = char.IsHighSurrogate(c) ? font.MeasureString("|\u56FD|").X / ReferenceSize - font.MeasureString("||").X / ReferenceSize : 0f;
                cache[c] = unit;
                return unit * fontSize;
            }

            // measured between two bars, so that spaces and side bearings count as the drawn run does
            float with = font.MeasureString("|" + c + "|").X;
            float without = font.MeasureString("||").X;
            unit = MathF.Max(0f, with - without) / ReferenceSize;
            cache[c] = unit;
        }

        return unit * fontSize;
    }

    public float GetLineHeight(float fontSize, FontStyle style) => (style == FontStyle.Bold ? _boldLineHeight : _lineHeight) * fontSize;

    /// <summary>
    /// A font file's bytes; for a collection (.ttc) the first font, made readable as a single font by moving its
    /// table directory to the start (table offsets count from the start of the file, so they stay right).
    /// </summary>
    public static byte[] ReadFont(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 16 || bytes[0] != 't' || bytes[1] != 't' || bytes[2] != 'c' || bytes[3] != 'f')
        {
            return bytes;
        }

        int first = BigEndian(bytes, 12);
        if (first <= 0 || first + 12 > bytes.Length)
        {
            throw new InvalidDataException($"Font collection '{path}' has no readable first font.");
        }

        int tables = (bytes[first + 4] << 8) | bytes[first + 5];
        int directory = 12 + 16 * tables;
        if (first + directory > bytes.Length)
        {
            throw new InvalidDataException($"Font collection '{path}' has a broken table directory.");
        }

        Buffer.BlockCopy(bytes, first, bytes, 0, directory);
        return bytes;
    }

    private static int BigEndian(byte[] b, int at) => (b[at] << 24) | (b[at + 1] << 16) | (b[at + 2] << 8) | b[at + 3];

    /// <summary>The font systems of one set, sharing each file's bytes and parsed font.</summary>
    private sealed class SharedFonts(IFontLoader parser) : IFontLoader
    {
        private readonly Dictionary<string, byte[]> _bytes = new(StringComparer.Ordinal);
        private readonly Dictionary<byte[], SharedSource> _sources = new(ReferenceEqualityComparer.Instance);

        public FontSystem Create(string? main, string? fallback)
        {
            var system = new FontSystem(new FontSystemSettings { PremultiplyAlpha = true, FontLoader = this });
            if (main is not null)
            {
                system.AddFont(Read(main));
            }

            if (fallback is not null && !string.Equals(fallback, main, StringComparison.Ordinal))
            {
                system.AddFont(Read(fallback));
            }

            return system;
        }

        public IFontSource Load(byte[] data)
        {
            if (!_sources.TryGetValue(data, out var source))
            {
                source = new SharedSource(parser.Load(data));
                _sources.Add(data, source);
            }

            source.Users++;
            return source;
        }

        private byte[] Read(string path)
        {
            if (!_bytes.TryGetValue(path, out var bytes))
            {
                bytes = ReadFont(path);
                _bytes.Add(path, bytes);
            }

            return bytes;
        }
    }

    /// <summary>A parsed font used by several font systems; freed when the last of them lets it go.</summary>
    private sealed class SharedSource(IFontSource inner) : IFontSource
    {
        public int Users { get; set; }

        public int? GetGlyphId(int codepoint) => inner.GetGlyphId(codepoint);

        public void GetMetricsForSize(float fontSize, out int ascent, out int descent, out int lineHeight)
            => inner.GetMetricsForSize(fontSize, out ascent, out descent, out lineHeight);

        public void GetGlyphMetrics(int glyphId, float fontSize, out int advance, out int x0, out int y0, out int x1, out int y1)
            => inner.GetGlyphMetrics(glyphId, fontSize, out advance, out x0, out y0, out x1, out y1);

        public void RasterizeGlyphBitmap(int glyphId, float fontSize, byte[] buffer, int startIndex, int outWidth, int outHeight, int outStride)
            => inner.RasterizeGlyphBitmap(glyphId, fontSize, buffer, startIndex, outWidth, outHeight, outStride);

        public int GetGlyphKernAdvance(int previousGlyphId, int glyphId, float fontSize)
            => inner.GetGlyphKernAdvance(previousGlyphId, glyphId, fontSize);

        public void Dispose()
        {
            if (Users > 0 && --Users == 0)
            {
                inner.Dispose();
            }
        }
    }
}
