using System.Text;

namespace Kestrel.Protocol;

/// <summary>Writes rows in the binary table form that <see cref="BinaryRowReader"/> reads; <see cref="TableFraming"/> frames them.</summary>
public sealed class BinaryRowWriter
{
    private readonly MemoryStream _row = new();

    public void Write7BitEncodedInt32(int value) => SevenBitEncoding.Write(_row, value);

    public void WriteString(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var bytes = Encoding.UTF8.GetBytes(value);
        Write7BitEncodedInt32(bytes.Length);
        _row.Write(bytes);
    }

    public void WriteStringList(IReadOnlyList<string> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        Write7BitEncodedInt32(values.Count);
        foreach (var v in values)
        {
            WriteString(v);
        }
    }

    public void WriteInt32List(IReadOnlyList<int> values)
    {
        ArgumentNullException.ThrowIfNull(values);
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
}
