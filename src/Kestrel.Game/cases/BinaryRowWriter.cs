using System.Text;

namespace Kestrel;

/// <summary>Writes rows in the binary table form that <see cref="BinaryRowReader"/> reads.</summary>
public sealed class BinaryRowWriter
{
    private readonly MemoryStream _row = new();

    public void Write7BitEncodedInt32(int value)
    {
        uint v = (uint)value;
        while (v >= 0x80)
        {
            _row.WriteByte((byte)(v | 0x80));
            v >>= 7;
        }

        _row.WriteByte((byte)v);
    }

    public void WriteString(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var bytes = Encoding.UTF8.GetBytes(value);
        Write7BitEncodedInt32(bytes.Length);
        _row.Write(bytes);
    }

    public void WriteStringList(IReadOnlyList<string> values)
    {
        Write7BitEncodedInt32(values.Count);
        foreach (var v in values)
        {
            WriteString(v);
        }
    }

    public void WriteInt32List(IReadOnlyList<int> values)
    {
        Write7BitEncodedInt32(values.Count);
        foreach (var v in values)
        {
            Write7BitEncodedInt32(v);
        }
    }

    /// <summary>The row written so far, then starts a new row.</summary>
    public byte[] TakeRow()
    {
        var bytes = _row.ToArray();
        _row.SetLength(0);
        return bytes;
    }

    /// <summary>Frames rows as a table file: each row's byte length as a 7-bit integer, then the row.</summary>
    public static byte[] FrameTable(IEnumerable<byte[]> rows)
    {
        var table = new BinaryRowWriter();
        using var output = new MemoryStream();
        foreach (var row in rows)
        {
            table.Write7BitEncodedInt32(row.Length);
            output.Write(table.TakeRow());
            output.Write(row);
        }

        return output.ToArray();
    }
}
