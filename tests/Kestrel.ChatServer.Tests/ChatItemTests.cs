/*
 * Writes one answer piece with ChatEndpoint.WriteItem into an in-memory pipe and compares the text
 * with the same item built by Utf8JsonWriter, so escaping must match character for character. The
 * creation time cannot be known beforehand, so it is read back from the output, checked against
 * the clock and passed to Expected.
 */
using System.Buffers;
using System.IO.Pipelines;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Kestrel.ChatServer.Hosting;

namespace Kestrel.ChatServer.Tests;

public sealed class ChatItemTests
{
    [Theory]
    [InlineData("I was up in the lamp room ")]
    [InlineData("all night, tending the light until dawn. ")]
    [InlineData("")]
    [InlineData("He said \"no\" \\ twice ")]
    [InlineData("<b>&amp;</b> it's 1+1 `x` ")]
    [InlineData("tab\there, line\nthere ")]
    [InlineData("我整晚都在灯塔下面的小屋里")]
    [InlineData("café 🙂 ")]
    [InlineData("~!@#$%^*()_-=[]{}|;:,./? ")]
    public async Task A_piece_is_written_as_the_JSON_writer_writes_it(string content)
    {
        var pipe = new Pipe();
        ChatEndpoint.WriteItem(pipe.Writer, 0, "", content);
        // The reader sees nothing until the flush. With a single flush and the writer completed,
        // one ReadAsync returns the whole item.
        await pipe.Writer.FlushAsync();
        pipe.Writer.Complete();
        var written = Encoding.UTF8.GetString((await pipe.Reader.ReadAsync()).Buffer.ToArray());

        // Anchored to the end of the event, so only the closing field can match, whatever the
        // content holds.
        var created = Regex.Match(written, "\"created\":(\\d+)}}\n\n$");
        Assert.True(created.Success, written);
        Assert.InRange(long.Parse(created.Groups[1].Value), DateTimeOffset.UtcNow.AddMinutes(-1).ToUnixTimeMilliseconds(),
            DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        Assert.Equal(Expected(content, long.Parse(created.Groups[1].Value)), written);
    }

    private static string Expected(string content, long created)
    {
        var buffer = new ArrayBufferWriter<byte>();
        // The writer must be disposed before the buffer is read, since that is what flushes its
        // last bytes into it.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("result", 0);
            json.WriteString("message", "");
            json.WriteStartObject("data");
            json.WriteString("content", content);
            json.WriteNumber("created", created);
            json.WriteEndObject();
            json.WriteEndObject();
        }

        return "data: " + Encoding.UTF8.GetString(buffer.WrittenSpan) + "\n\n";
    }
}
