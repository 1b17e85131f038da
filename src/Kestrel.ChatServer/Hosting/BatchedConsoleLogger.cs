using System.Buffers;
using System.Buffers.Text;
using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Kestrel.ChatServer.Hosting;

/// <summary>
/// The standalone server's log: one line an entry on standard output, written from one background thread in batches.
/// The framework's console logger wakes its writer and makes a write call for every line, which at a line a request
/// cost the server a third again of its CPU; here a request thread only formats its line and queues it. The queue is
/// bounded: past it lines are dropped and counted, and the count is written when there is room again, rather than
/// holding up requests behind the log.
/// </summary>
public sealed class BatchedConsoleLoggerProvider : ILoggerProvider
{
    /// <summary>Lines waiting to be written at most; a burst beyond it is dropped and counted.</summary>
    public const int QueueLines = 65_536;

    // how long the writer lets lines gather after a batch, so a steady stream is written a few times a second rather
    // than line by line
    private static readonly TimeSpan Gather = TimeSpan.FromMilliseconds(20);

    // lines queue in one list a processor, each under its own lock, so request threads seldom meet; the writer swaps
    // each list for an empty one it keeps. A channel took one lock for every line of every thread, and a concurrent
    // queue grows its segments to large-object arrays that a steady log churns through
    private readonly Shard[] _shards = Enumerable.Range(0, Math.Max(1, Environment.ProcessorCount)).Select(_ => new Shard()).ToArray();
    private readonly List<Entry> _batch = [];
    private readonly CancellationTokenSource _stop = new();
    private long _queued;

    private readonly Stream _output;
    private readonly LogLevel _minimum;
    private readonly Thread _writer;
    private long _dropped;

    public BatchedConsoleLoggerProvider(LogLevel minimum = LogLevel.Information)
        : this(Console.OpenStandardOutput(), minimum)
    {
    }

    public BatchedConsoleLoggerProvider(Stream output, LogLevel minimum = LogLevel.Information)
    {
        _output = output;
        _minimum = minimum;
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

    private void Enqueue(in Entry line)
    {
        if (Interlocked.Increment(ref _queued) > QueueLines)
        {
            Interlocked.Decrement(ref _queued);
            Interlocked.Increment(ref _dropped);
            return;
        }

        var shard = _shards[Thread.GetCurrentProcessorId() % _shards.Length];
        lock (shard.Gate)
        {
            shard.Lines.Add(line);
        }
    }

    private void WriteBatches()
    {
        // a batch is put together as UTF-8 here and written in one go: a text writer copied each line into its own
        // buffer of characters first and encoded it on the flush
        using var output = _output;
        var buffer = new ArrayBufferWriter<byte>(64 * 1024);
        var stopping = false;
        while (true)
        {
            // what was queued before the stop is still written
            stopping = _stop.IsCancellationRequested;
            foreach (var shard in _shards)
            {
                List<Entry> taken;
                lock (shard.Gate)
                {
                    taken = shard.Lines;
                    shard.Lines = shard.Spare;
                }

                _batch.AddRange(taken);
                taken.Clear();
                shard.Spare = taken;
            }

            // the lists hold each processor's lines in order; together they are put back in time order
            _batch.Sort(static (a, b) => a.Time.CompareTo(b.Time));
            Interlocked.Add(ref _queued, -_batch.Count);
            var wrote = _batch.Count > 0;
            foreach (var line in _batch)
            {
                // written to the buffer synchronously, and put together here rather than on the request's thread:
                // an awaited write a line, or a string a line, cost more than the line
                Write(buffer, line);
            }

            _batch.Clear();

            var dropped = Interlocked.Exchange(ref _dropped, 0);
            if (dropped > 0)
            {
                Text(buffer, string.Create(CultureInfo.InvariantCulture,
                    $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} warn: Kestrel.ChatServer: {dropped} log lines dropped, the log could not keep up\n"));
                wrote = true;
            }

            if (wrote)
            {
                output.Write(buffer.WrittenSpan);
                output.Flush();
                buffer.ResetWrittenCount();
            }

            if (stopping)
            {
                return;
            }

            // a stop wakes it at once, and one more round writes what is left
            _stop.Token.WaitHandle.WaitOne(Gather);
        }
    }

    private static void Write(ArrayBufferWriter<byte> buffer, in Entry entry)
    {
        Time(buffer, entry.Time);
        buffer.Write(" "u8);
        buffer.Write(Level(entry.Level));
        buffer.Write(": "u8);
        Text(buffer, entry.Category);
        buffer.Write("["u8);
        Utf8Formatter.TryFormat(entry.EventId, buffer.GetSpan(11), out var n);
        buffer.Advance(n);
        buffer.Write("] "u8);
        // one line an entry, so a line-reading collector keeps an entry whole; an exception follows on its own lines
        Text(buffer, entry.Message);
        buffer.Write("\n"u8);
        if (entry.Exception is not null)
        {
            Text(buffer, entry.Exception.ToString());
            buffer.Write("\n"u8);
        }
    }

    private static void Text(ArrayBufferWriter<byte> buffer, string text)
    {
        var span = buffer.GetSpan(Encoding.UTF8.GetMaxByteCount(text.Length));
        buffer.Advance(Encoding.UTF8.GetBytes(text, span));
    }

    /// <summary>"yyyy-MM-ddTHH:mm:ss.fffZ", formatted straight into the batch's bytes.</summary>
    private static void Time(ArrayBufferWriter<byte> buffer, DateTime time)
    {
        time.TryFormat(buffer.GetSpan(24), out int written, "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        buffer.Advance(written);
    }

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
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= provider._minimum && logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
            Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
            {
                return;
            }

            provider.Enqueue(new Entry(DateTime.UtcNow, logLevel, category, eventId.Id, formatter(state, exception), exception));
        }
    }

    private sealed class Shard
    {
        public object Gate { get; } = new();

        public List<Entry> Lines { get; set; } = [];

        // only the writer touches this one
        public List<Entry> Spare { get; set; } = [];
    }

    private readonly record struct Entry(DateTime Time, LogLevel Level, string Category, int EventId, string Message, Exception? Exception);
}
