/*
 * Checks the seven-bit integers and the length-prefixed records built on them. Both readers return
 * null on success or a reason on failure, and advance the caller's position past what they read.
 */
using System.Text;

namespace Kestrel.Protocol.Tests;

public sealed class TableFramingTests
{
    /// <summary>
    /// Each byte carries seven bits, lowest first, and its high bit says another follows: 80 01 is
    /// 0 + (1 &lt;&lt; 7) = 128. Four full bytes and 0F set all 32 bits, giving -1. The last case
    /// shows that a longer form than needed is accepted.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x00 }, 0)]
    [InlineData(new byte[] { 0x7F }, 127)]
    [InlineData(new byte[] { 0x80, 0x01 }, 128)]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x0F }, -1)]
    [InlineData(new byte[] { 0x80, 0x80, 0x80, 0x80, 0x00 }, 0)]
    public void Seven_bit_integers_read_up_to_five_bytes(byte[] bytes, int expected)
    {
        int position = 0;
        Assert.Null(SevenBitEncoding.TryRead(bytes, ref position, bytes.Length, out int value));
        Assert.Equal(expected, value);
        Assert.Equal(bytes.Length, position);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(300)]
    [InlineData(int.MaxValue)]
    [InlineData(-7)]
    public void Written_integers_read_back(int value)
    {
        using var s = new MemoryStream();
        SevenBitEncoding.Write(s, value);
        byte[] bytes = s.ToArray();
        int position = 0;
        Assert.Null(SevenBitEncoding.TryRead(bytes, ref position, bytes.Length, out int read));
        Assert.Equal((value, bytes.Length), (read, position));
    }

    [Fact]
    public void Framed_rows_split_back_into_the_same_rows()
    {
        // The empty row must survive as a record of length 0, and 200 exceeds 127, so its length
        // takes two bytes.
        var rows = new[] { "a"u8.ToArray(), Array.Empty<byte>(), Encoding.UTF8.GetBytes(new string('x', 200)) };
        byte[] table = TableFraming.Frame(rows);

        var read = new List<byte[]>();
        int position = 0;
        while (position < table.Length)
        {
            Assert.Null(TableFraming.TryReadRecord(table, ref position, out int start, out int length));
            read.Add(table[start..(start + length)]);
        }

        Assert.Equal(rows, read);
    }

    [Theory]
    [InlineData(new byte[] { 0x05, 1, 2 }, "the record is truncated: 5 bytes announced, 2 left.")]
    [InlineData(new byte[] { 0x80 }, SevenBitEncoding.EndsInsideMessage)]
    [InlineData(new byte[] { 0x80, 0x80, 0x80, 0x80, 0x80, 0x01 }, SevenBitEncoding.InvalidMessage)]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x0F }, "the length -1 is negative.")]
    public void A_damaged_record_says_why_and_does_not_move(byte[] table, string reason)
    {
        int position = 0;
        Assert.Equal(reason, TableFraming.TryReadRecord(table, ref position, out _, out _));
        // The position stays at 0 even where the length itself was readable, as with 5 announced
        // and 2 left.
        Assert.Equal(0, position);
    }
}
