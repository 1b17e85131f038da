namespace Kestrel.Protocol;

/// <summary>
/// The framing of a binary table file: a sequence of records up to the end, each the byte length of one row as a
/// 7-bit-encoded integer followed by that many bytes of row data. The data-table manager, the content tool and the
/// chat server all split tables here.
/// </summary>
public static class TableFraming
{
    /// <summary>
    /// Reads the record at <paramref name="position"/>: its row lies at <paramref name="rowStart"/> for
    /// <paramref name="rowLength"/> bytes, and <paramref name="position"/> moves past it. Returns null, or the reason
    /// the record cannot be read.
    /// </summary>
    public static string? TryReadRecord(byte[] table, ref int position, out int rowStart, out int rowLength)
    {
        ArgumentNullException.ThrowIfNull(table);
        rowStart = position;
        rowLength = 0;
        int p = position;
        string? reason = SevenBitEncoding.TryRead(table, ref p, table.Length, out int length);
        if (reason is not null)
        {
            return reason;
        }

        int left = table.Length - p;
        if (length < 0)
        {
            return $"the length {length} is negative.";
        }

        if (length > left)
        {
            return $"the record is truncated: {length} bytes announced, {left} left.";
        }

        rowStart = p;
        rowLength = length;
        position = p + length;
        return null;
    }

    /// <summary>Frames rows as a table file.</summary>
    public static byte[] Frame(IEnumerable<byte[]> rows)
    {
        ArgumentNullException.ThrowIfNull(rows);
        using var output = new MemoryStream();
        foreach (var row in rows)
        {
            SevenBitEncoding.Write(output, row.Length);
            output.Write(row);
        }

        return output.ToArray();
    }
}
