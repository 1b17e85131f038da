/*
 * Checks that SSEStreamReader copes with any split of its input. Both tests cut a stream into
 * random chunks, pass them to Feed in order and end with Flush, which empties what the reader
 * still holds. The first damages the stream beforehand and checks just the form of the items; the
 * second leaves it intact and compares the items with the texts sent. One seed drives damage,
 * texts and cuts.
 */
using System.Text;
using FsCheck.Fluent;

namespace Kestrel.Fuzz.Tests;

/// <summary>The event-stream splitter takes any bytes in any chunks, and the chunking never changes what it hands on.</summary>
public class SseSplitterFuzzTests
{
    /// <summary>
    /// The lighthouse characters take 3 bytes each in UTF-8 and the candle more, so short chunks
    /// cut through the middle of a character.
    /// </summary>
    private static readonly string[] Pieces = ["Hello", " I was", " 在灯塔", " 🕯️ upstairs", "{\"k\":1}", " at ten."];

    [Fact]
    public void Any_bytes_in_any_chunks_give_whole_items_without_throwing()
    {
        var origin = Encoding.UTF8.GetBytes(Stream(Pieces) + "event: end\ndata: [DONE]\n\n");
        FuzzRun.Check(FuzzRun.Seeds, seed =>
        {
            var bytes = Mutator.Bytes(origin, seed);
            var reader = new SSEStreamReader();
            var items = new List<string>();
            foreach (var chunk in Chunks(bytes, new Random(seed)))
            {
                items.AddRange(reader.Feed(chunk));
            }

            items.AddRange(reader.Flush());
            Assert.All(items, i => Assert.DoesNotContain('\n', i));
            Assert.Equal(0, reader.PendingLength);
        });
    }

    [Fact]
    public void Items_are_the_same_however_the_network_cuts_the_bytes()
    {
        FuzzRun.Check(FuzzRun.Seeds, seed =>
        {
            var r = new Random(seed);
            // ToArray fixes the texts. Without it the comparison at the end would run the query
            // again and draw different random ones.
            var texts = Enumerable.Range(0, 1 + r.Next(12)).Select(_ => Pieces[r.Next(Pieces.Length)] + r.Next(100)).ToArray();
            var bytes = Encoding.UTF8.GetBytes(Stream(texts));
            var reader = new SSEStreamReader();
            var items = new List<string>();
            foreach (var chunk in Chunks(bytes, r))
            {
                items.AddRange(reader.Feed(chunk));
            }

            items.AddRange(reader.Flush());
            // Some pieces start with a space, and the items are expected without it.
            Assert.Equal(texts.Select(t => t.Trim()), items);
        });
    }

    private static string Stream(IEnumerable<string> texts) =>
        string.Concat(texts.Select(t => "event: message\ndata: " + t + "\n\n"));

    private static IEnumerable<byte[]> Chunks(byte[] bytes, Random r)
    {
        for (int at = 0; at < bytes.Length;)
        {
            // About half the chunks are 1 to 3 bytes, the rest 1 to 64. The length is at least 1,
            // so the loop moves on each time.
            int n = Math.Min(bytes.Length - at, 1 + r.Next(r.Next(2) == 0 ? 3 : 64));
            yield return bytes[at..(at + n)];
            at += n;
        }
    }
}
