using System.Buffers;
using System.Buffers.Text;
using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Kestrel.ChatServer.Hosting;

/// <summary>
/// The standalone server's log: one line an entry on standard output, written from one background thread in batches.
/// The framework's console logger wakes its writer and makes a write call for every line, which at a line a request
/// cost the server a third again of its CPU; here a request thread only formats its line and queues it. A line is
/// queued as its UTF-8 bytes, put together on the caller's thread: a queued string or entry outlived the young
/// collections while it waited for the writer, and a steady log then cost more in collections than in formatting.
/// The queue is bounded: past it lines are dropped and counted, and the count is written when there is room again,
/// rather than holding up requests behind the log.
/// </summary>
public sealed class BatchedConsoleLoggerProvider : ILoggerProvider
{
    /// <summary>
    /// Lines waiting to be written at most, shared out between the processors' queues (each holds its part); a burst
    /// beyond a queue's part is dropped and counted.
    /// </summary>
    public const int QueueLines = 65_536;

    // how long the writer lets lines gather after a batch, so a steady stream is written a few times a second rather
    // than line by line
    private static readonly TimeSpan Gather = TimeSpan.FromMilliseconds(20);

    // a shard's buffer that grew past this in a burst is let go after it is written, rather than kept at its peak
    private const int KeptShardBytes = 4 << 20;

    // what the writer puts together before a write call
    private const int WriteBytes = 64 * 1024;

    // lines queue in one buffer a processor, each under its own lock, so request threads seldom meet; the writer swaps
    // each buffer for an empty one it keeps. A channel took one lock for every line of every thread, and a concurrent
    // queue grows its segments to large-object arrays that a steady log churns through
    private readonly Shard[] _shards = Enumerable.Range(0, Math.Max(1, Environment.ProcessorCount)).Select(_ => new Shard()).ToArray();
    private readonly int _shardLines;
    private readonly List<Slice> _batch = [];
    private readonly CancellationTokenSource _stop = new();

    // where a thread puts its line together before it is queued
    [ThreadStatic]
    private static ArrayBufferWriter<byte>? t_line;

    // the line's time up to its second, as last written on this thread
    [ThreadStatic]
    private static SecondPrefix? t_second;

    private readonly Stream _output;
    private readonly LogLevel _minimum;
    private readonly Thread _writer;

    public BatchedConsoleLoggerProvider(LogLevel minimum = LogLevel.Information)
        : this(Console.OpenStandardOutput(), minimum)
    {
    }

    public BatchedConsoleLoggerProvider(Stream output, LogLevel minimum = LogLevel.Information)
    {
        _output = output;
        _minimum = minimum;
        _shardLines = Math.Max(1, QueueLines / _shards.Length);
        // a thread of its own: a write to a full pipe blocks, and on a pool thread it held up requests meanwhile
        _writer = new Thread(WriteBatches) { IsBackground = true, Name = "chat log writer" };
        _writer.Start();
    }

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    /// <summary>Writes what is queued and stops the writer.</summary>
    public void Dispose()
    {
        _stop.Cancel();
        _writer.Join(TimeSpan.FromSeconds(5));
        _stop.Dispose();
    }

    private void Enqueue(long ticks, ReadOnlySpan<byte> line)
    {
        // the bound is kept per queue, under the queue's own lock: one count for every thread was a cache line that
        // every request of every processor took in turn
        var shard = _shards[Thread.GetCurrentProcessorId() % _shards.Length];
        lock (shard.Gate)
        {
            if (shard.Lines.Count >= _shardLines)
            {
                shard.Dropped++;
                return;
            }

            shard.Lines.Add(new Mark(ticks, shard.Bytes.WrittenCount, line.Length));
            shard.Bytes.Write(line);
        }
    }

    private void WriteBatches()
    {
        // a batch is put together here and written in one go
        using var output = _output;
        var buffer = new ArrayBufferWriter<byte>(WriteBytes);
        var taken = new Shard.Taken[_shards.Length];
        var stopping = false;
        while (true)
        {
            // what was queued before the stop is still written
            stopping = _stop.IsCancellationRequested;
            long dropped = 0;
            for (var s = 0; s < _shards.Length; s++)
            {
                var shard = _shards[s];
                lock (shard.Gate)
                {
                    taken[s] = new Shard.Taken(shard.Bytes, shard.Lines);
                    shard.Bytes = shard.SpareBytes;
                    shard.Lines = shard.SpareLines;
                    dropped += shard.Dropped;
                    shard.Dropped = 0;
                }

                foreach (var mark in taken[s].Lines)
                {
                    _batch.Add(new Slice(mark.Ticks, s, mark.Start, mark.Length));
                }
            }

            // each shard holds its processor's lines in order; together they are put back in time order
            _batch.Sort(static (a, b) => a.Ticks != b.Ticks ? a.Ticks.CompareTo(b.Ticks)
                : a.Shard != b.Shard ? a.Shard.CompareTo(b.Shard) : a.Start.CompareTo(b.Start));
            var wrote = _batch.Count > 0;
            foreach (var slice in _batch)
            {
                if (buffer.WrittenCount + slice.Length > WriteBytes && buffer.WrittenCount > 0)
                {
                    output.Write(buffer.WrittenSpan);
                    buffer.ResetWrittenCount();
                }

                buffer.Write(taken[slice.Shard].Bytes.WrittenSpan.Slice(slice.Start, slice.Length));
            }

            _batch.Clear();
            for (var s = 0; s < _shards.Length; s++)
            {
                var (bytes, lines) = taken[s];
                bytes.ResetWrittenCount();
                lines.Clear();
                _shards[s].SpareBytes = bytes.Capacity > KeptShardBytes ? new ArrayBufferWriter<byte>(Shard.InitialBytes) : bytes;
                _shards[s].SpareLines = lines;
            }

            if (dropped > 0)
            {
                Text(buffer, string.Create(CultureInfo.InvariantCulture,
                    $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} warn: Kestrel.ChatServer: {dropped} log lines dropped, the log could not keep up\n"));
                wrote = true;
            }

            if (wrote || buffer.WrittenCount > 0)
            {
                output.Write(buffer.WrittenSpan);
                output.Flush();
                buffer.ResetWrittenCount();
            }

            if (buffer.Capacity > WriteBytes)
            {
                // grown by one long line
                buffer = new ArrayBufferWriter<byte>(WriteBytes);
            }

            if (stopping)
            {
                return;
            }

            // a stop wakes it at once, and one more round writes what is left
            _stop.Token.WaitHandle.WaitOne(Gather);
        }
    }

    /// <summary>One entry as its line: time, level, category and event id, the message, then any exception.</summary>
    private static void Line<TState>(ArrayBufferWriter<byte> buffer, DateTime time, LogLevel level, byte[] category, int eventId,
        TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        Time(buffer, time);
        buffer.Write(" "u8);
        buffer.Write(Level(level));
        buffer.Write(": "u8);
        buffer.Write(category);
        buffer.Write("["u8);
        Utf8Formatter.TryFormat(eventId, buffer.GetSpan(11), out var n);
        buffer.Advance(n);
        buffer.Write("] "u8);
        // one line an entry, so a line-reading collector keeps an entry whole; an exception follows on its own lines
        if (state is IUtf8LogMessage message)
        {
            // the server's own hot lines write themselves without a string in between
            var room = 256;
            int written;
            while (!message.TryFormat(buffer.GetSpan(room), out written))
            {
                room *= 2;
            }

            buffer.Advance(written);
        }
        else
        {
            Text(buffer, formatter(state, exception));
        }

        buffer.Write("\n"u8);
        if (exception is not null)
        {
            Text(buffer, exception.ToString());
            buffer.Write("\n"u8);
        }
    }

    private static void Text(ArrayBufferWriter<byte> buffer, string text)
    {
        var span = buffer.GetSpan(Encoding.UTF8.GetMaxByteCount(text.Length));
        buffer.Advance(Encoding.UTF8.GetBytes(text, span));
    }

    /// <summary>
    /// "yyyy-MM-ddTHH:mm:ss.fffZ": the part up to the second is formatted once a second on each thread, the
    /// milliseconds by hand; a custom date format parsed and written for every line was half the line's cost.
    /// </summary>
    private static void Time(ArrayBufferWriter<byte> buffer, DateTime time)
    {
        long second = time.Ticks / TimeSpan.TicksPerSecond;
        var prefix = t_second;
        if (prefix is null || prefix.Second != second)
        {
            var bytes = new byte[20];
            time.TryFormat(bytes, out _, "yyyy-MM-dd'T'HH:mm:ss'.'", CultureInfo.InvariantCulture);
            t_second = prefix = new SecondPrefix(second, bytes);
        }

        var span = buffer.GetSpan(24);
        prefix.Bytes.CopyTo(span);
        int ms = (int)(time.Ticks / TimeSpan.TicksPerMillisecond % 1000);
        span[20] = (byte)('0' + ms / 100);
        span[21] = (byte)('0' + ms / 10 % 10);
        span[22] = (byte)('0' + ms % 10);
        span[23] = (byte)'Z';
        buffer.Advance(24);
    }

    private sealed record SecondPrefix(long Second, byte[] Bytes);

    private static ReadOnlySpan<byte> Level(LogLevel level) => level switch
    {
        LogLevel.Trace => "trce"u8,
        LogLevel.Debug => "dbug"u8,
        LogLevel.Information => "info"u8,
        LogLevel.Warning => "warn"u8,
        LogLevel.Error => "fail"u8,
        LogLevel.Critical => "crit"u8,
        _ => "none"u8,
    };

    private sealed class Logger(BatchedConsoleLoggerProvider provider, string category) : ILogger
    {
        private readonly byte[] _category = Encoding.UTF8.GetBytes(category);

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= provider._minimum && logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
            Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
            {
                return;
            }

            var time = DateTime.UtcNow;
            var line = t_line ??= new ArrayBufferWriter<byte>(512);
            line.ResetWrittenCount();
            Line(line, time, logLevel, _category, eventId.Id, state, exception, formatter);
            provider.Enqueue(time.Ticks, line.WrittenSpan);
            if (line.Capacity > 64 * 1024)
            {
                // a long exception's buffer is not kept for the thread's life
                t_line = null;
            }
        }
    }

    private sealed class Shard
    {
        public const int InitialBytes = 16 * 1024;

        public object Gate { get; } = new();

        public ArrayBufferWriter<byte> Bytes { get; set; } = new(InitialBytes);

        public List<Mark> Lines { get; set; } = [];

        /// <summary>Lines that found this queue full since the writer last took it.</summary>
        public long Dropped { get; set; }

        // only the writer touches these
        public ArrayBufferWriter<byte> SpareBytes { get; set; } = new(InitialBytes);

        public List<Mark> SpareLines { get; set; } = [];

        public readonly record struct Taken(ArrayBufferWriter<byte> Bytes, List<Mark> Lines);
    }

    /// <summary>A queued line: when it was logged, and where its bytes are in its shard's buffer.</summary>
    private readonly record struct Mark(long Ticks, int Start, int Length);

    private readonly record struct Slice(long Ticks, int Shard, int Start, int Length);
}

/// <summary>A log entry's state that writes its message as UTF-8 itself, for lines logged on every request.</summary>
internal interface IUtf8LogMessage
{
    /// <summary>False, with nothing to rely on in <paramref name="destination"/>, when it does not fit.</summary>
    bool TryFormat(Span<byte> destination, out int written);
}
