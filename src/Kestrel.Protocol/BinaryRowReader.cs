using System.Text;

namespace Kestrel.Protocol;

/// <summary>
/// Reads one binary table row front to back: 7-bit-encoded integers, length-prefixed UTF-8 texts and
/// count-prefixed lists. Running past the row's end is an error, never a silent zero.
/// </summary>
public sealed class BinaryRowReader
{
    public const string InvalidSevenBitInt = SevenBitEncoding.InvalidMessage;
    public const string DataTooShort = "Data is shorter than announced.";

    private readonly byte[] _bytes;
    private readonly int _end;
    private int _pos;

    public BinaryRowReader(byte[] bytes, int startIndex, int length)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (startIndex < 0 || length < 0 || startIndex + length > bytes.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(length), "The row lies outside the buffer.");
        }

        _bytes = bytes;
        _pos = startIndex;
        _end = startIndex + length;
    }

    public int Position => _pos;

    public bool AtEnd => _pos >= _end;

    public byte ReadByte()
    {
        if (_pos >= _end)
        {
            throw new FormatException(DataTooShort);
        }

        return _bytes[_pos++];
    }

    /// <summary>Seven bits a byte, least significant group first, at most five bytes.</summary>
    public int Read7BitEncodedInt32()
    {
        var error = SevenBitEncoding.TryRead(_bytes, ref _pos, _end, out int value);
        if (error is not null)
        {
            throw new FormatException(error == SevenBitEncoding.InvalidMessage ? error : DataTooShort);
        }

        return value;
    }

    public string ReadString()
    {
        int length = Read7BitEncodedInt32();
        if (length < 0 || length > _end - _pos)
        {
            throw new FormatException(DataTooShort);
        }

        var text = Encoding.UTF8.GetString(_bytes, _pos, length);
        _pos += length;
        return text;
    }

    public List<string> ReadStringList()
    {
        int count = ReadCount();
        var list = new List<string>(count);
        for (int i = 0; i < count; i++)
        {
            list.Add(ReadString());
        }

        return list;
    }

    public List<int> ReadInt32List()
    {
        int count = ReadCount();
        var list = new List<int>(count);
        for (int i = 0; i < count; i++)
        {
            list.Add(Read7BitEncodedInt32());
        }

        return list;
    }

    private int ReadCount()
    {
        int count = Read7BitEncodedInt32();
        // every element takes at least one byte, so a count beyond the bytes left cannot be honest
        if (count < 0 || count > _end - _pos)
        {
            throw new FormatException(DataTooShort);
        }

        return count;
    }
}
