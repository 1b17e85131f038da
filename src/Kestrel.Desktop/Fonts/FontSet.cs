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
/// several megabytes, serves regular and bold alike, and is read only when a character the Latin family lacks is
/// first drawn or measured (an English game may never need it).
/// </summary>
public sealed class FontSet : IGlyphMetrics
{
    private const float ReferenceSize = 64f;

    /// <summary>The height of a glyph atlas page (the width is 1024).</summary>
    public const int GlyphPageHeight = 512;

    private readonly FontSystem _regular;
    private readonly FontSystem _bold;
    private readonly Dictionary<char, float> _advances = new();
    private readonly Dictionary<char, float> _boldAdvances = new();
    private readonly float _lineHeight;
    private readonly float _boldLineHeight;
    private readonly SharedFonts _shared;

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
        var shared = _shared = new SharedFonts(parser);
        _regular = shared.Create(files.Latin, files.Cjk);
        _bold = files.LatinBold is null ? _regular : shared.Create(files.LatinBold, files.Cjk);
        _lineHeight = _regular.GetFont(ReferenceSize).LineHeight / ReferenceSize;
        _boldLineHeight = _bold.GetFont(ReferenceSize).LineHeight / ReferenceSize;
    }

    public FontFiles Files { get; }

    /// <summary>True once the fallback's file has been read (the first character the Latin family lacks).</summary>
    public bool FallbackLoaded => _shared.FallbackLoaded;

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

    /// <summary>The font systems of one set, sharing each file's bytes and parsed font.</summary>
    private sealed class SharedFonts(IFontLoader parser) : IFontLoader
    {
        private readonly Dictionary<string, byte[]> _bytes = new(StringComparer.Ordinal);
        private readonly Dictionary<byte[], SharedSource> _sources = new(ReferenceEqualityComparer.Instance);

        // a fallback stands in the font systems as a token; its file is read on the first question asked of it
        private readonly Dictionary<string, byte[]> _tokens = new(StringComparer.Ordinal);
        private readonly Dictionary<byte[], string> _deferred = new(ReferenceEqualityComparer.Instance);
        private readonly List<SharedSource> _fallbacks = new();

        public bool FallbackLoaded => _fallbacks.Exists(f => f.Loaded);

        public FontSystem Create(string? main, string? fallback)
        {
            // a page of 1024 x 512 holds every glyph an English game draws, screens and chat alike; a Chinese one,
            // with its thousands of characters, opens further pages as it needs them
            var system = new FontSystem(new FontSystemSettings { PremultiplyAlpha = true, FontLoader = this, TextureWidth = 1024, TextureHeight = GlyphPageHeight });
            if (main is not null)
            {
                system.AddFont(Read(main));
            }

            if (fallback is not null && !string.Equals(fallback, main, StringComparison.Ordinal))
            {
                // with no Latin family the fallback is the only font, and is needed at once
                system.AddFont(main is null ? Read(fallback) : Token(fallback));
            }

            return system;
        }

        public IFontSource Load(byte[] data)
        {
            if (!_sources.TryGetValue(data, out var source))
            {
                if (_deferred.TryGetValue(data, out var path))
                {
                    source = new SharedSource(() => parser.Load(Read(path)), ReadVerticalMetrics(path));
                    _fallbacks.Add(source);
                }
                else
                {
                    source = new SharedSource(parser.Load(data));
                }

                _sources.Add(data, source);
            }

            source.Users++;
            return source;
        }

        private byte[] Token(string path)
        {
            if (!_tokens.TryGetValue(path, out var token))
            {
                token = new byte[1];
                _tokens.Add(path, token);
                _deferred.Add(token, path);
            }

            return token;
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

    /// <summary>
    /// A font's ascender, descender and line gap in font units (its 'hhea' table), read without the rest of the file;
    /// for a collection, of its first font.
    /// </summary>
    public static (short Ascent, short Descent, short LineGap) ReadVerticalMetrics(string path)
    {
        using var file = File.OpenRead(path);
        Span<byte> head = stackalloc byte[16];
        ReadAt(file, 0, head[..12]);
        long font = 0;
        if (head[0] == 't' && head[1] == 't' && head[2] == 'c' && head[3] == 'f')
        {
            ReadAt(file, 12, head[..4]);
            font = (uint)BigEndian(head, 0);
            ReadAt(file, font, head[..12]);
        }

        int tables = (head[4] << 8) | head[5];
        for (int i = 0; i < tables; i++)
        {
            ReadAt(file, font + 12 + (16L * i), head);
            if (head[0] == 'h' && head[1] == 'h' && head[2] == 'e' && head[3] == 'a')
            {
                long at = (uint)BigEndian(head, 8);
                ReadAt(file, at + 4, head[..6]);
                return ((short)((head[0] << 8) | head[1]), (short)((head[2] << 8) | head[3]), (short)((head[4] << 8) | head[5]));
            }
        }

        throw new InvalidDataException($"Font '{path}' has no 'hhea' table.");
    }

    /// <summary>A size's ascent, descent and line height in pixels from the 'hhea' numbers, rounded as the parser rounds them.</summary>
    internal static (int Ascent, int Descent, int LineHeight) LineMetrics((short Ascent, short Descent, short LineGap) v, float fontSize)
    {
        float scale = fontSize / (v.Ascent - v.Descent);
        return ((int)((v.Ascent * scale) + 0.5f), (int)((v.Descent * scale) - 0.5f), (int)(((v.Ascent - v.Descent + v.LineGap) * scale) + 0.5f));
    }

    private static void ReadAt(FileStream file, long offset, Span<byte> into)
    {
        file.Position = offset;
        file.ReadExactly(into);
    }

    private static int BigEndian(ReadOnlySpan<byte> b, int at) => (b[at] << 24) | (b[at + 1] << 16) | (b[at + 2] << 8) | b[at + 3];

    /// <summary>
    /// A parsed font used by several font systems; freed when the last of them lets it go. A deferred one is parsed
    /// when a glyph is first asked of it, on the thread that asks (the one drawing); until then the line metrics every
    /// run of text asks of every font come from its 'hhea' numbers, as the parser works them out.
    /// </summary>
    private sealed class SharedSource : IFontSource
    {
        private readonly Func<IFontSource>? _load;
        private readonly (short Ascent, short Descent, short LineGap) _vertical;
        private IFontSource? _inner;

        public SharedSource(IFontSource inner) => _inner = inner;

        public SharedSource(Func<IFontSource> load, (short Ascent, short Descent, short LineGap) vertical)
        {
            _load = load;
            _vertical = vertical;
        }

        public int Users { get; set; }

        public bool Loaded => _inner is not null;

        private IFontSource Inner => _inner ??= _load!();

        public int? GetGlyphId(int codepoint) => Inner.GetGlyphId(codepoint);

        public void GetMetricsForSize(float fontSize, out int ascent, out int descent, out int lineHeight)
        {
            if (_inner is null)
            {
                (ascent, descent, lineHeight) = LineMetrics(_vertical, fontSize);
                return;
            }

            _inner.GetMetricsForSize(fontSize, out ascent, out descent, out lineHeight);
        }

        public void GetGlyphMetrics(int glyphId, float fontSize, out int advance, out int x0, out int y0, out int x1, out int y1)
            => Inner.GetGlyphMetrics(glyphId, fontSize, out advance, out x0, out y0, out x1, out y1);

        public void RasterizeGlyphBitmap(int glyphId, float fontSize, byte[] buffer, int startIndex, int outWidth, int outHeight, int outStride)
            => Inner.RasterizeGlyphBitmap(glyphId, fontSize, buffer, startIndex, outWidth, outHeight, outStride);

        public int GetGlyphKernAdvance(int previousGlyphId, int glyphId, float fontSize)
            => Inner.GetGlyphKernAdvance(previousGlyphId, glyphId, fontSize);

        public void Dispose()
        {
            if (Users > 0 && --Users == 0)
            {
                _inner?.Dispose();
            }
        }
    }
}
