using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Kestrel.ChatServer.Hosting;

/// <summary>
/// The standalone server's log: one line an entry on standard output, written from one background task in batches.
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
    private readonly Task _writer;
    private long _dropped;

    public BatchedConsoleLoggerProvider(LogLevel minimum = LogLevel.Information)
        : this(Console.OpenStandardOutput(), minimum)
    {
    }

    public BatchedConsoleLoggerProvider(Stream output, LogLevel minimum = LogLevel.Information)
    {
        _output = output;
        _minimum = minimum;
        _writer = Task.Run(WriteAsync);
    }

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    /// <summary>Writes what is queued and stops the writer.</summary>
    public void Dispose()
    {
        _stop.Cancel();
        _writer.Wait(TimeSpan.FromSeconds(5));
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

    private async Task WriteAsync()
    {
        await using var writer = new StreamWriter(_output, new UTF8Encoding(false), 64 * 1024) { AutoFlush = false };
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
                Write(writer, line);
            }

            _batch.Clear();

            var dropped = Interlocked.Exchange(ref _dropped, 0);
            if (dropped > 0)
            {
                writer.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} warn: Kestrel.ChatServer: {dropped} log lines dropped, the log could not keep up"));
                wrote = true;
            }

            if (wrote)
            {
                writer.Flush();
            }

            if (stopping)
            {
                return;
            }

            try
            {
                await Task.Delay(Gather, _stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                // one more round writes what is left
            }
        }
    }

    private static void Write(StreamWriter writer, in Entry entry)
    {
        Span<char> time = stackalloc char[32];
        entry.Time.TryFormat(time, out var n, "yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture);
        writer.Write(time[..n]);
        writer.Write(' ');
        writer.Write(Level(entry.Level));
        writer.Write(": ");
        writer.Write(entry.Category);
        writer.Write('[');
        entry.EventId.TryFormat(time, out n, provider: CultureInfo.InvariantCulture);
        writer.Write(time[..n]);
        writer.Write("] ");
        // one line an entry, so a line-reading collector keeps an entry whole; an exception follows on its own lines
        writer.Write(entry.Message);
        writer.Write('\n');
        if (entry.Exception is not null)
        {
            writer.Write(entry.Exception.ToString());
            writer.Write('\n');
        }
    }

    private static string Level(LogLevel level) => level switch
    {
        LogLevel.Trace => "trce",
        LogLevel.Debug => "dbug",
        LogLevel.Information => "info",
        LogLevel.Warning => "warn",
        LogLevel.Error => "fail",
        LogLevel.Critical => "crit",
        _ => "none",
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
