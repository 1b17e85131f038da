using System.Text;

namespace Kestrel.ChatServer.Protocol;

/// <summary>
/// Reads the chat cipher material from the built global table: records framed as a 7-bit-encoded length and row
/// bytes; a row holds Id (7-bit integer), Code (text) and Sp (text).
/// </summary>
public static class GlobalTableReader
{
    public const string CodeSeparator = "****";

    /// <summary>The Code column of the row with Id 1, or null when the table has no such row.</summary>
    public static string? ReadCode(byte[] table)
    {
        var pos = 0;
        while (pos < table.Length)
        {
            var length = Read7BitInt(table, ref pos, table.Length);
            var end = pos + length;
            if (length < 0 || end > table.Length)
            {
                throw new InvalidDataException("The global table ends inside a row.");
            }

            var rowPos = pos;
            var id = Read7BitInt(table, ref rowPos, end);
            if (id == 1)
            {
                var codeLength = Read7BitInt(table, ref rowPos, end);
                if (codeLength < 0 || rowPos + codeLength > end)
                {
                    throw new InvalidDataException("The global table's Code runs past its row.");
                }

                return Encoding.UTF8.GetString(table, rowPos, codeLength);
            }

            pos = end;
        }

        return null;
    }

    /// <summary>Splits a Code value (Base64 of "key****iv") into its key and IV; false when it holds no IV.</summary>
    public static bool TryDecodeCode(string code, out string key, out string iv)
    {
        key = string.Empty;
        iv = string.Empty;
        byte[] raw;
        try
        {
            raw = Convert.FromBase64String(code);
        }
        catch (FormatException)
        {
            return false;
        }

        var pieces = Encoding.UTF8.GetString(raw).Split(CodeSeparator);
        if (pieces.Length < 2)
        {
            return false;
        }

        key = pieces[0];
        iv = pieces[1];
        return true;
    }

    private static int Read7BitInt(byte[] data, ref int pos, int end)
    {
        var value = 0;
        var shift = 0;
        while (true)
        {
            if (shift == 35)
            {
                throw new InvalidDataException("7 bit encoded int is invalid.");
            }

            if (pos >= end)
            {
                throw new InvalidDataException("The global table ends inside an integer.");
            }

            var b = data[pos++];
            value |= (b & 0x7F) << shift;
            shift += 7;
            if ((b & 0x80) == 0)
            {
                return value;
            }
        }
    }
}
