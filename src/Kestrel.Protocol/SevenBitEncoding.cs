namespace Kestrel.Protocol;

/// <summary>The 7-bit-encoded 32-bit integers of the binary tables: record lengths, integers, text and list lengths.</summary>
public static class SevenBitEncoding
{
    public const string InvalidMessage = "7 bit encoded int is invalid.";
    public const string EndsInsideMessage = "the data ends inside a 7 bit encoded int.";

    /// <summary>
    /// Reads one value at <paramref name="position"/> and moves past it. Groups of 7 bits, least significant first,
    /// the high bit set while more follow, at most 5 bytes. Returns null or the reason it cannot be read.
    /// </summary>
    public static string? TryRead(byte[] bytes, ref int position, int end, out int value)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        uint result = 0;
        int shift = 0;
        int p = position;
        while (true)
        {
            if (shift == 35)
            {
                value = 0;
                return InvalidMessage;
            }

            if (p >= end)
            {
                value = 0;
                return EndsInsideMessage;
            }

            byte b = bytes[p++];
            result |= (uint)(b & 0x7F) << shift;
            shift += 7;
            if ((b & 0x80) == 0)
            {
                break;
            }
        }

        position = p;
        value = (int)result;
        return null;
    }

    /// <summary>Writes <paramref name="value"/>; a negative value, as its two's complement, takes 5 bytes.</summary>
    public static void Write(Stream to, int value)
    {
        ArgumentNullException.ThrowIfNull(to);
        uint v = (uint)value;
        while (v >= 0x80)
        {
            to.WriteByte((byte)(v | 0x80));
            v >>= 7;
        }

        to.WriteByte((byte)v);
    }
}
