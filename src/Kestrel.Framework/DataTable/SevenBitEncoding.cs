namespace Kestrel.Framework.DataTable;

/// <summary>Reads the 7-bit-encoded 32-bit integers of the binary table framing.</summary>
public static class SevenBitEncoding
{
    public const string InvalidMessage = "7 bit encoded int is invalid.";

    /// <summary>
    /// Reads one value at <paramref name="position"/> and moves past it. Groups of 7 bits, least significant first,
    /// the high bit set while more follow, at most 5 bytes. Returns null or the reason it cannot be read.
    /// </summary>
    public static string? TryRead(byte[] bytes, ref int position, int end, out int value)
    {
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
                return "the data ends inside a 7 bit encoded int.";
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
}
