/*
 * Checks the console log provider by logging into a stream held in memory and reading the bytes
 * back as UTF-8 text. The provider queues lines and writes them apart from the caller, so each
 * test reads its stream only after the using block has disposed the provider. One nested logger
 * captures what the entry's own formatter yields, to compare with the line the provider wrote. A
 * nested stream stalls the writer on demand, so that the queue fills predictably.
 */
using System.Text;
using Kestrel.ChatServer.Hosting;
using Microsoft.Extensions.Logging;

namespace Kestrel.ChatServer.Tests;

public sealed class BatchedConsoleLoggerTests
{
    [Fact]
    public void Lines_from_many_threads_come_out_whole_one_an_entry_and_below_the_level_not_at_all()
    {
        var output = new MemoryStream();
        using (var provider = new BatchedConsoleLoggerProvider(output, LogLevel.Information))
        {
            var logger = provider.CreateLogger("Kestrel.ChatServer");
            Parallel.For(0, 2_000, i =>
            {
                // The 7 is the event id and comes out in brackets after the category; calls
                // without an id show [0].
                logger.LogInformation(7, "chat {Id} case={Case}", i, 3);
                logger.LogDebug("not wanted {Id}", i);
            });
            logger.LogWarning(new InvalidOperationException("boom"), "with an exception");
            logger.LogInformation("灯塔 {Where}", "lamp room");
        }

        var lines = Encoding.UTF8.GetString(output.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var chats = lines.Where(l => l.Contains(" info: Kestrel.ChatServer[7] chat ", StringComparison.Ordinal)).ToList();
        Assert.Equal(2_000, chats.Count);
        // Threads finish in any order, so the messages are cut out after "] " and sorted by their
        // number: "chat 17 case=3" splits on spaces and sorts as 17. Equality with the full range
        // then rules out lost, doubled and interleaved lines.
        Assert.Equal(Enumerable.Range(0, 2_000).Select(i => $"chat {i} case=3"),
            chats.Select(l => l[(l.IndexOf("] ", StringComparison.Ordinal) + 2)..]).OrderBy(l => int.Parse(l.Split(' ')[1])));
        Assert.DoesNotContain(lines, l => l.Contains("not wanted", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains(" warn: Kestrel.ChatServer[0] with an exception", StringComparison.Ordinal));
        // The exception's text starts a line of its own below the message, so it is matched from
        // the line's start.
        Assert.Contains(lines, l => l.StartsWith("System.InvalidOperationException: boom", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith(" info: Kestrel.ChatServer[0] 灯塔 lamp room", StringComparison.Ordinal));
        // each line starts with its time in UTC to the millisecond
        Assert.All(chats, l => Assert.InRange(
            DateTime.ParseExact(l[..24], "yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture,
                System.Globalization.DateTimeStyles.AdjustToUniversal | System.Globalization.DateTimeStyles.AssumeUniversal),
            DateTime.UtcNow.AddMinutes(-1), DateTime.UtcNow));
    }

    /// <summary>
    /// The times pin rounding to one decimal: 12.345 gives 12.3, 0.96 gives 1.0 and 0.04 gives 0.0,
    /// while -1 keeps its sign.
    /// </summary>
    [Theory]
    [InlineData("-", 12.345, 250.05, "first=12.3ms total=250.1ms")]
    [InlineData("refused: too many questions from this device; 回答被替换", -1, 0.04, "first=-1.0ms total=0.0ms")]
    [InlineData("-", 0.96, 123456.75, "first=1.0ms total=123456.8ms")]
    public void The_request_line_it_writes_itself_reads_as_any_other_logger_formats_it(string reason, double firstMs, double totalMs, string times)
    {
        // a long reason too, so the line outgrows the first room it is given
        reason = reason.Length > 1 ? string.Concat(Enumerable.Repeat(reason, 8)) : reason;
        var output = new MemoryStream();
        string? formatted = null;
        using (var provider = new BatchedConsoleLoggerProvider(output, LogLevel.Information))
        {
            var logger = provider.CreateLogger("Kestrel.ChatServer");
            ChatLog.Request(logger, "0HN1:00000002", 3, 7, "words", 200, 0, reason, firstMs, totalMs);
            // The same arguments go through a logger that only runs the formatter, which gives the
            // text the provider's line must match.
            ChatLog.Request(new Capture(s => formatted = s), "0HN1:00000002", 3, 7, "words", 200, 0, reason, firstMs, totalMs);
        }

        var line = Encoding.UTF8.GetString(output.ToArray()).TrimEnd('\n');
        Assert.Equal($"chat 0HN1:00000002 case=3 suspect=7 brain=words status=200 result=0 reason={reason} {times}", formatted);
        // Only the end is compared, since the line begins with a time that differs on each run.
        Assert.EndsWith(" info: Kestrel.ChatServer[1] " + formatted, line, StringComparison.Ordinal);
    }

    /// <summary>A logger as any other provider would see the entry: by its formatter.</summary>
    private sealed class Capture(Action<string> write) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// Runs on the caller's thread inside ChatLog.Request, so a failed assertion here surfaces
        /// in the test itself.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            Assert.Equal(1, eventId.Id);
            // the fields structured loggers read, with the template last
            var fields = Assert.IsAssignableFrom<IReadOnlyList<KeyValuePair<string, object?>>>(state);
            Assert.Equal("{OriginalFormat}", fields[^1].Key);
            // The time must stay a number in the fields, not text already rounded for the line;
            // Single also fails if the field is missing or doubled.
            Assert.IsType<double>(fields.Single(f => f.Key == "TotalMs").Value);
            write(formatter(state, exception));
        }
    }

    [Fact]
    public void A_burst_past_the_queue_is_dropped_and_counted_instead_of_holding_the_caller()
    {
        var output = new BlockingStream();
        using (var provider = new BatchedConsoleLoggerProvider(output, LogLevel.Information))
        {
            var logger = provider.CreateLogger("c");
            // the writer is held on its first write, so everything after the first batch queues
            logger.LogInformation("first");
            // Without this wait the burst could start before the writer is stuck, and lines could
            // leave the queue meanwhile. The limit turns a writer that never starts into a failure
            // instead of a hang.
            Assert.True(output.Writing.Wait(TimeSpan.FromSeconds(5)), "the writer started");
            for (var i = 0; i < BatchedConsoleLoggerProvider.QueueLines + 500; i++)
            {
                logger.LogInformation("line {I}", i);
            }

            // Must come before the using block ends, so the writer can drain the queue during
            // disposal.
            output.Release.Set();
        }

        var text = Encoding.UTF8.GetString(output.Written.ToArray());
        // every line is either written or counted as dropped, and the burst was more than the queue holds
        var written = System.Text.RegularExpressions.Regex.Matches(text, @"c\[0\] line \d+\n").Count;
        // Drops may be reported in several notices, so their counts are summed. The opening
        // "first" line matches neither pattern, which leaves just the burst in the total.
        var dropped = System.Text.RegularExpressions.Regex.Matches(text, @"(\d+) log lines dropped").Sum(m => long.Parse(m.Groups[1].Value));
        Assert.Equal(BatchedConsoleLoggerProvider.QueueLines + 500, written + dropped);
        // With the writer held, at most QueueLines of the QueueLines + 500 lines fit, so 500 or
        // more must go.
        Assert.True(dropped >= 500, $"{dropped} dropped");
        Assert.InRange(written, 1, BatchedConsoleLoggerProvider.QueueLines);
        // The burst's earliest line survives, so a full queue turns away new lines rather than
        // pushing out old ones.
        Assert.Contains("c[0] line 0\n", text, StringComparison.Ordinal);
    }

    /// <summary>Holds the first write until released, as a stalled terminal or pipe would.</summary>
    private sealed class BlockingStream : Stream
    {
        public ManualResetEventSlim Writing { get; } = new();
        /// <summary>
        /// Stays set once released, so only writes before that point block.
        /// </summary>
        public ManualResetEventSlim Release { get; } = new();
        public MemoryStream Written { get; } = new();

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => Written.Length;
        public override long Position { get => Written.Position; set => throw new NotSupportedException(); }

        public override void Write(byte[] buffer, int offset, int count)
        {
            Writing.Set();
            Release.Wait();
            Written.Write(buffer, offset, count);
        }

        /// <summary>
        /// Blocks the calling thread before returning a task, and ignores the token, so an
        /// asynchronous writer is held just as a synchronous one.
        /// </summary>
        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken)
        {
            Write(buffer, offset, count);
            return Task.CompletedTask;
        }

        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            Write(buffer.ToArray(), 0, buffer.Length);
            return ValueTask.CompletedTask;
        }

        public override void Flush()
        {
        }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
