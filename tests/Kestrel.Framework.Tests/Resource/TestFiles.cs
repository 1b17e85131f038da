namespace Kestrel.Framework.Tests.Resource;

/// <summary>Hand-made file headers: just enough bytes for the resource manager to size or recognise them.</summary>
internal static class TestFiles
{
    public static byte[] PngHeader(int width, int height)
    {
        var b = new List<byte> { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13 };
        b.AddRange("IHDR"u8.ToArray());
        b.AddRange(BigEndian(width));
        b.AddRange(BigEndian(height));
        b.AddRange(new byte[] { 8, 6, 0, 0, 0, 0, 0, 0, 0 }); // depth, colour type, methods, crc (unchecked)
        return b.ToArray();
    }

    /// <summary>A JPEG start with an APP0 segment before the frame header, as real files have.</summary>
    public static byte[] JpegHeader(int width, int height)
    {
        var b = new List<byte> { 0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10 };
        b.AddRange("JFIF\0"u8.ToArray());
        b.AddRange(new byte[] { 1, 1, 0, 0, 1, 0, 1, 0, 0 });
        b.AddRange(new byte[] { 0xFF, 0xC0, 0x00, 0x11, 0x08, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 3 });
        b.AddRange(new byte[9]);
        b.AddRange(new byte[] { 0xFF, 0xD9 });
        return b.ToArray();
    }

    /// <summary>8 kHz, 8-bit mono PCM: one byte per sample, so <paramref name="seconds"/> × 8000 data bytes.</summary>
    public static byte[] Wav(double seconds)
    {
        int data = (int)(seconds * 8000);
        var b = new List<byte>();
        b.AddRange("RIFF"u8.ToArray());
        b.AddRange(BitConverter.GetBytes(36 + data));
        b.AddRange("WAVEfmt "u8.ToArray());
        b.AddRange(BitConverter.GetBytes(16));
        b.AddRange(BitConverter.GetBytes((short)1)); // PCM
        b.AddRange(BitConverter.GetBytes((short)1)); // mono
        b.AddRange(BitConverter.GetBytes(8000)); // sample rate
        b.AddRange(BitConverter.GetBytes(8000)); // byte rate
        b.AddRange(BitConverter.GetBytes((short)1)); // block align
        b.AddRange(BitConverter.GetBytes((short)8)); // bits
        b.AddRange("data"u8.ToArray());
        b.AddRange(BitConverter.GetBytes(data));
        b.AddRange(new byte[data]);
        return b.ToArray();
    }

    /// <summary>An MP3 that starts with an ID3 tag: recognisable, length unknown without decoding.</summary>
    public static byte[] Mp3() => [.. "ID3"u8, 3, 0, 0, 0, 0, 0, 0, 0xFF, 0xFB, 0x90, 0x00];

    private static byte[] BigEndian(int v) => [(byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v];
}
