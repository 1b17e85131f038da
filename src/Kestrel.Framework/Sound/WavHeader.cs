/*
 * Computes a sound's play time without decoding it, by walking the chunks that follow the 12-byte
 * RIFF/WAVE header. The format chunk supplies the byte rate and must come before the data chunk,
 * whose declared size is divided by it.
 */
namespace Kestrel.Framework.Sound;

/// <summary>Reads a WAV file's length from its format and data chunks.</summary>
internal static class WavHeader
{
    public static bool TryGetDuration(ReadOnlySpan<byte> b, out double seconds)
    {
        seconds = 0;
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            return false;
        }

        uint byteRate = 0;
        int i = 12;
        while (i + 8 <= b.Length)
        {
            var id = b.Slice(i, 4);
            uint size = (uint)(b[i + 4] | (b[i + 5] << 8) | (b[i + 6] << 16) | (b[i + 7] << 24));
            int body = i + 8;
            if (id.SequenceEqual("fmt "u8) && body + 12 <= b.Length)
            {
                byteRate = (uint)(b[body + 8] | (b[body + 9] << 8) | (b[body + 10] << 16) | (b[body + 11] << 24));
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (byteRate == 0)
                {
                    return false;
                }

                // The size is the one the chunk declares, not the bytes present in the span, so a
                // buffer that ends after this chunk's header is enough: 176400 bytes at 88200 per
                // second give 2.0.
                seconds = (double)size / byteRate;
                return true;
            }

            // chunks are padded to an even length
            long next = (long)body + size + (size & 1);
            if (next > int.MaxValue)
            {
                return false;
            }

            i = (int)next;
        }

        return false;
    }
}
