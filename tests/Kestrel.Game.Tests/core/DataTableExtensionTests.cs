/*
 * Pins the small text formats used in data table cells: nested lists in braces, comma-separated
 * texts and comma-separated integers. The parsers differ in how they treat empty pieces, and the
 * rows record those differences, so a change to one rule shows up as a changed row.
 */
using System.Text.Json;
using Kestrel;

namespace Kestrel.Game.Tests.core;

public sealed class DataTableExtensionTests
{
    // nested lists rendered as JSON arrays, so one string states the whole expected shape
    private static string Shape(List<object> list) => JsonSerializer.Serialize(list);

    /// <summary>
    /// An empty piece between commas is dropped and spaces are kept. Text directly before an inner
    /// brace is lost: in "{lost{x},y}" the inner list takes its place, which gives [["x"],"y"].
    /// </summary>
    [Theory]
    [InlineData("{a,b,{c,d},e}", """["a","b",["c","d"],"e"]""")]
    [InlineData("{x,{y},z}", """["x",["y"],"z"]""")]
    [InlineData("{a,,b}", """["a","b"]""")]
    [InlineData("{}", "[]")]
    [InlineData("{ a , b }", """[" a "," b "]""")]
    [InlineData("{a,{b,{c}},d}", """["a",["b",["c"]],"d"]""")]
    [InlineData("{lost{x},y}", """[["x"],"y"]""")]
    public void ParseObject_reads_the_brace_form(string text, string expected)
    {
        Assert.Equal(expected, Shape(DataTableExtension.ParseObject(text)));
    }

    /// <summary>
    /// In "{a,{b}" the one closing brace ends the inner list, so the outer list is still open when
    /// the text runs out.
    /// </summary>
    [Theory]
    [InlineData("{a,b")]
    [InlineData("{a,{b}")]
    [InlineData("{a,")]
    public void ParseObject_fails_on_an_unclosed_brace(string text)
    {
        Assert.Throws<FormatException>(() => DataTableExtension.ParseObject(text));
    }

    /// <summary>
    /// Unlike the brace form, an empty piece between commas is kept. Null and "" give an empty
    /// array, not an array with one empty text.
    /// </summary>
    [Theory]
    [InlineData("a,,b", new[] { "a", "", "b" })]
    [InlineData("", new string[0])]
    [InlineData(null, new string[0])]
    [InlineData(" a,b ", new[] { " a", "b " })]
    public void ParseStringArray_keeps_pieces_as_they_stand(string? text, string[] expected)
    {
        Assert.Equal(expected, DataTableExtension.ParseStringArray(text));
    }

    /// <summary>
    /// A leading space and a sign are accepted, and an empty text gives no numbers instead of
    /// failing.
    /// </summary>
    [Theory]
    [InlineData(" 3,4", new[] { 3, 4 })]
    [InlineData("-1,+2", new[] { -1, 2 })]
    [InlineData("", new int[0])]
    public void ParseIntArray_reads_decimal_integers(string text, int[] expected)
    {
        Assert.Equal(expected, DataTableExtension.ParseIntArray(text));
    }

    /// <summary>
    /// An empty piece is an error here and is not skipped, so "1,,2" fails as a whole; hexadecimal
    /// is not read either.
    /// </summary>
    [Theory]
    [InlineData("3,x")]
    [InlineData("1,,2")]
    [InlineData("0x10")]
    public void ParseIntArray_fails_on_a_piece_that_is_not_a_number(string text)
    {
        Assert.Throws<FormatException>(() => DataTableExtension.ParseIntArray(text));
    }
}
