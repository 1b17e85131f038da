/*
 * Builds pixel buffers in code and wraps them as engine textures. Both pictures use rows from the
 * top, four bytes per pixel, with a pixel's bytes starting at (y * width + x) * 4. The rounded
 * panel hands its raw pixels to the texture, while the photo goes through the PNG encoder and
 * arrives as encoded bytes. The encoder compresses the rows, then frames each part with a length
 * and a checksum, using a table filled once at type initialisation and only read afterwards.
 */
using System.IO.Compression;
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.UI;

namespace Kestrel.Desktop.Gallery;

/// <summary>Pictures the gallery draws with, made in code: rounded nine-slice panels and a PNG "photo".</summary>
public static class GalleryArt
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>A white rounded rectangle, sliced so the corners keep their radius at any size.</summary>
    public static Sprite RoundedPanel(int radius)
    {
        // Two corners plus a two-pixel middle that is left to stretch: radius 8 gives 18 pixels
        // with slice borders of 8.
        int size = radius * 2 + 2;
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // distance outside the rounded shape, anti-aliased over one pixel
                float cx = Math.Clamp(x + 0.5f, radius, size - radius);
                float cy = Math.Clamp(y + 0.5f, radius, size - radius);
                // The clamped point is the nearest one in the inner rectangle, so d is negative
                // inside the shape. With radius 8, pixel (0, 0) gives about 2.6 and alpha 0, while
                // (0, 8) gives -0.5 and alpha 1, keeping straight edges opaque.
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(cx, cy)) - radius;
                float a = Math.Clamp(0.5f - d, 0f, 1f);
                int i = (y * size + x) * 4;
                // Colour stays white even where alpha is 0; only alpha carries the shape.
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                rgba[i + 3] = (byte)(a * 255f);
            }
        }

        var tex = new Texture2D($"Gallery/Rounded{radius}", size, size, rgba: rgba);
        return new Sprite(tex, new RectF(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f, new Vector4(radius, radius, radius, radius));
    }

    /// <summary>A lamp-lit wall with a window, encoded as a PNG file as packaged pictures are.</summary>
    public static Texture2D Photo(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        var wall = Color.FromHex("#1A1D26");
        var lamp = Color.FromHex("#E0A84F");
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                float glow = MathF.Max(0f, 1f - Vector2.Distance(new Vector2(x, y), new Vector2(width * 0.7f, height * 0.3f)) / (width * 0.6f));
                // Squaring tightens the light around the lamp: halfway to its reach, glow 0.5
                // becomes a blend of 0.25.
                var c = Color.Lerp(wall, lamp, glow * glow);
                bool frame = x > width / 8 && x < width / 3 && y > height / 5 && y < height * 3 / 5;
                if (frame)
                {
                    c = Color.Lerp(c, Color.FromHex("#6BA368"), 0.5f);
                }

                int i = (y * width + x) * 4;
                rgba[i] = (byte)(c.R * 255f);
                rgba[i + 1] = (byte)(c.G * 255f);
                rgba[i + 2] = (byte)(c.B * 255f);
                rgba[i + 3] = 255;
            }
        }

        return new Texture2D("Gallery/Photo", width, height, encoded: EncodePng(rgba, width, height));
    }

    /// <summary>RGBA pixels (top row first) as a PNG file.</summary>
    public static byte[] EncodePng(byte[] rgba, int width, int height)
    {
        using var raw = new MemoryStream();
        // The compressor must be disposed before raw is read, since that writes the final block
        // and checksum; leaveOpen keeps raw usable afterwards.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                z.WriteByte(0); // no filter
                z.Write(rgba, y * width * 4, width * 4);
            }
        }

        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // The last three bytes stay 0: deflate compression, the standard filter method and no
        // interlacing.
        var header = new byte[13];
        WriteBigEndian(header, 0, (uint)width);
        WriteBigEndian(header, 4, (uint)height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        WriteBigEndian(len, 0, (uint)data.Length);
        s.Write(len);
        // Type and data are joined because the checksum covers both, while the length counts the
        // data alone; IEND therefore has length 0 but still checksums four bytes.
        var body = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++)
        {
            body[i] = (byte)type[i];
        }

        data.CopyTo(body, 4);
        s.Write(body);
        var crc = new byte[4];
        WriteBigEndian(crc, 0, Crc(body));
        s.Write(crc);
    }

    private static void WriteBigEndian(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24);
        b[at + 1] = (byte)(v >> 16);
        b[at + 2] = (byte)(v >> 8);
        b[at + 3] = (byte)v;
    }

    private static uint Crc(byte[] data)
    {
        // CRC-32 as PNG requires it: the register starts as all ones and is inverted at the end.
        uint c = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        }

        return c ^ 0xFFFFFFFF;
    }

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                // Bits leave from the low end, so the polynomial is in its reflected form,
                // matching the right shift in Crc.
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }

            t[n] = c;
        }

        return t;
    }
}
