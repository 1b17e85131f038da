/*
 * Builds small binary tables in memory and checks how GlobalTableReader finds the code in row 1
 * and splits it into key and vector. A missing row gives null, while a malformed table throws.
 */
using System.Text;

namespace Kestrel.Protocol.Tests;

public sealed class GlobalTableReaderTests
{
    private static byte[] Row(int id, string code, string sp)
    {
        var w = new BinaryRowWriter();
        w.Write7BitEncodedInt32(id);
        w.WriteString(code);
        w.WriteString(sp);
        return w.TakeRow();
    }

    [Fact]
    public void The_code_of_row_1_is_found_among_other_rows()
    {
        string code = GlobalTableReader.EncodeCode("k3y4chat", "iv123456");
        // Row 1 stands second, so the lookup has to go by id and not by position.
        byte[] table = TableFraming.Frame([Row(2, "other", "{}"), Row(1, code, "{a,{b,c}}"), Row(3, "later", "")]);

        Assert.Equal(code, GlobalTableReader.ReadCode(table));
        Assert.Null(GlobalTableReader.ReadCode(TableFraming.Frame([Row(2, code, "{}")])));
        Assert.Null(GlobalTableReader.ReadCode([]));
    }

    /// <summary>
    /// In turn: a row announcing 9 bytes with 1 left, a string announcing 127 bytes with none left,
    /// and a length still continuing after five bytes.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x09, 0x01 })]
    [InlineData(new byte[] { 0x02, 0x01, 0x7F })]
    [InlineData(new byte[] { 0x80, 0x80, 0x80, 0x80, 0x80, 0x01 })]
    public void A_damaged_table_is_refused_as_invalid_data(byte[] table)
        => Assert.Throws<InvalidDataException>(() => GlobalTableReader.ReadCode(table));

    /// <summary>
    /// Four asterisks separate the parts: without them the vector is null, a third part is ignored,
    /// and an empty key stays an empty string.
    /// </summary>
    [Theory]
    [InlineData("k3y4chat****iv123456", "k3y4chat", "iv123456")]
    [InlineData("onlykey1", "onlykey1", null)]
    [InlineData("a****b****c", "a", "b")]
    [InlineData("****iv", "", "iv")]
    public void Code_decodes_to_key_and_vector(string plain, string key, string? iv)
    {
        var code = Convert.ToBase64String(Encoding.UTF8.GetBytes(plain));
        Assert.True(GlobalTableReader.TryDecodeCode(code, out var k, out var v));
        Assert.Equal((key, iv), (k, v));
        Assert.False(GlobalTableReader.TryDecodeCode("not base64!", out _, out _));
    }
}
