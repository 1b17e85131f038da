namespace Kestrel.Framework.Resource;

/// <summary>
/// Reads a picture's size from its file header (PNG IHDR or a JPEG start-of-frame) without decoding the pixels;
/// the renderer decodes the bytes later, when the picture is first drawn.
/// </summary>
internal static class ImageHeader
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static bool TryReadSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = 0;
        height = 0;
        if (data.StartsWith(PngSignature))
        {
            return TryReadPng(data, out width, out height);
        }

        if (data.Length >= 2 && data[0] == 0xFF && data[1] == 0xD8)
        {
            return TryReadJpeg(data, out width, out height);
        }

        return false;
    }

    private static bool TryReadPng(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = 0;
        height = 0;
        // the first chunk must be IHDR: length (4), type (4), width (4), height (4)
        if (data.Length < 24 || !data.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            return false;
        }

        uint w = ReadUInt32BE(data.Slice(16, 4));
        uint h = ReadUInt32BE(data.Slice(20, 4));
        if (w == 0 || h == 0 || w > int.MaxValue || h > int.MaxValue)
        {
            return false;
        }

        width = (int)w;
        height = (int)h;
        return true;
    }

    private static bool TryReadJpeg(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = 0;
        height = 0;
        int i = 2;
        while (i + 1 < data.Length)
        {
            if (data[i] != 0xFF)
            {
                return false;
            }

            byte marker = data[i + 1];
            if (marker == 0xFF)
            {
                // fill byte before a marker
                i++;
                continue;
            }

            i += 2;
            if (marker == 0x01 || (marker >= 0xD0 && marker <= 0xD7))
            {
                continue; // markers without a length
            }

            if (marker == 0xD9 || marker == 0xDA || i + 2 > data.Length)
            {
                return false; // end of image or scan data before any frame header
            }

            int length = (data[i] << 8) | data[i + 1];
            if (length < 2 || i + length > data.Length)
            {
                return false;
            }

            bool isStartOfFrame = marker >= 0xC0 && marker <= 0xCF && marker != 0xC4 && marker != 0xC8 && marker != 0xCC;
            if (isStartOfFrame)
            {
                // length (2), precision (1), height (2), width (2)
                if (length < 7)
                {
                    return false;
                }

                height = (data[i + 3] << 8) | data[i + 4];
                width = (data[i + 5] << 8) | data[i + 6];
                return width > 0 && height > 0;
            }

            i += length;
        }

        return false;
    }

    private static uint ReadUInt32BE(ReadOnlySpan<byte> s) => ((uint)s[0] << 24) | ((uint)s[1] << 16) | ((uint)s[2] << 8) | s[3];
}
