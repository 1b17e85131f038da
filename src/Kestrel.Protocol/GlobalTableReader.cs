using System.Text;

namespace Kestrel.Protocol;

/// <summary>
/// The chat cipher material in the built global table: the row with Id 1, whose second column (Code) is the Base64
/// of the UTF-8 text key + "****" + IV. The game reads the row through its row class; the chat server, which has no
/// data-table manager, reads the file here.
/// </summary>
public static class GlobalTableReader
{
    public const string CodeSeparator = "****";

    /// <summary>
    /// The Code column of the row with Id 1, or null when the table has no such row. A table that is not framed
    /// rows throws <see cref="InvalidDataException"/>.
    /// </summary>
    public static string? ReadCode(byte[] table)
    {
        ArgumentNullException.ThrowIfNull(table);
        int position = 0;
        while (position < table.Length)
        {
            string? reason = TableFraming.TryReadRecord(table, ref position, out int start, out int length);
            if (reason is not null)
            {
                throw new InvalidDataException("The global table is damaged: " + reason);
            }

            try
            {
                var row = new BinaryRowReader(table, start, length);
                if (row.Read7BitEncodedInt32() == 1)
                {
                    return row.ReadString();
                }
            }
            catch (FormatException e)
            {
                throw new InvalidDataException("The global table has a damaged row: " + e.Message, e);
            }
        }

        return null;
    }

    /// <summary>
    /// Splits a Code value into key and IV. Without a separator the key comes alone and the IV is null. Returns
    /// false when the text is not Base64.
    /// </summary>
    public static bool TryDecodeCode(string? code, out string key, out string? iv)
    {
        key = string.Empty;
        iv = null;
        byte[] raw;
        try
        {
            raw = Convert.FromBase64String(code ?? string.Empty);
        }
        catch (FormatException)
        {
            return false;
        }

        var pieces = Encoding.UTF8.GetString(raw).Split(CodeSeparator);
        key = pieces[0];
        iv = pieces.Length > 1 ? pieces[1] : null;
        return true;
    }

    /// <summary>Encodes a key and IV as a Code value.</summary>
    public static string EncodeCode(string key, string iv)
        => Convert.ToBase64String(Encoding.UTF8.GetBytes(key + CodeSeparator + iv));
}
