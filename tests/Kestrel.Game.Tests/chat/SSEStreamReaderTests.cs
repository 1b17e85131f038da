/*
 * Checks the parser for server-sent events in its two forms: GetDataList, which takes a whole
 * text, and a reader instance that is fed bytes as they arrive. The instance keeps unfinished
 * input between calls to Feed, and Flush hands out what is left when the body ends. The tests cut
 * the input at awkward places to show that the cuts do not change the items.
 */
using System.Text;

namespace Kestrel.Game.Tests.chat;

public sealed class SSEStreamReaderTests
{
    /// <summary>
    /// The [DONE] marker is not returned as an item, and an end event stops the parsing: in the
    /// second row both "two" and "three" are dropped. Only the leading "data:" is a field name, so
    /// the same text inside a payload stays.
    /// </summary>
    [Theory]
    [InlineData("data: {\"a\":1}  \n\ndata: [DONE]\n\n", new[] { "{\"a\":1}" })]
    [InlineData("data: one\n\nevent: end\ndata: two\n\ndata: three\n\n", new[] { "one" })]
    [InlineData("event: ping\n: a comment\n\n   \nid: 7\nretry: 10\ndata: x\n\n", new[] { "x" })]
    [InlineData("data: {\"content\":\"data: kept\"}\n\n", new[] { "{\"content\":\"data: kept\"}" })]
    [InlineData("event:  end \ndata: after\n\n", new string[0])]
    [InlineData("data: a\r\n\ndata: b\n\n", new[] { "a", "b" })]
    public void Data_items_of_whole_events(string text, string[] expected)
        => Assert.Equal(expected, SSEStreamReader.GetDataList(text));

    [Fact]
    public void Bytes_fed_one_at_a_time_give_whole_items_and_whole_characters()
    {
        string stream = "data: {\"content\":\"你好，世界\"}\n\n: keep-alive\n\ndata: {\"content\":\"é😀\"}\n\n";
        var reader = new SSEStreamReader();
        var items = new List<string>();
        // The harshest split: a Chinese character takes three bytes in UTF-8 and the emoji four,
        // so decoding each batch by itself would garble them.
        foreach (byte b in Encoding.UTF8.GetBytes(stream))
        {
            items.AddRange(reader.Feed(new[] { b }));
        }

        Assert.Equal(new[] { "{\"content\":\"你好，世界\"}", "{\"content\":\"é😀\"}" }, items);
        Assert.Equal(0, reader.PendingLength);
    }

    [Theory]
    [InlineData("\r\n")]
    [InlineData("\r")]
    [InlineData("\n")]
    public void Each_event_is_handed_on_when_its_blank_line_arrives_whatever_the_line_ends(string end)
    {
        // One reader serves both events, so anything left over from the first would spoil the
        // second.
        var reader = new SSEStreamReader();
        Assert.Equal(new[] { "one" }, reader.Feed(Encoding.UTF8.GetBytes("data: one" + end + end)));

        // the last line end cut between two batches
        var second = Encoding.UTF8.GetBytes("data: two" + end + end);
        // With CRLF the cut falls between the final CR and LF. Joining both results lets the item
        // come out of either call, but it must come exactly once, with no bytes left pending.
        var items = reader.Feed(second.AsSpan(0, second.Length - 1)).Concat(reader.Feed(second.AsSpan(second.Length - 1))).ToList();

        Assert.Equal(new[] { "two" }, items);
        Assert.Equal(0, reader.PendingLength);
    }

    [Fact]
    public void An_unterminated_last_event_waits_for_the_end_of_the_body()
    {
        var reader = new SSEStreamReader();
        Assert.Equal(new[] { "one" }, reader.Feed("data: one\n\ndata: tw"u8));
        Assert.Empty(reader.Feed("o"u8));
        // Flush gives out the event that never got its blank line and empties the reader, so a
        // second call finds nothing.
        Assert.Equal(new[] { "two" }, reader.Flush());
        Assert.Empty(reader.Flush());
    }
}
