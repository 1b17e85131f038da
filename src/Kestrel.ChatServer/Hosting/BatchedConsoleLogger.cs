using System.Globalization;
using System.Text;
using System.Threading.Channels;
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

    // unbounded, as its writes take no lock; the bound is kept by the count beside it
    private readonly Channel<string> _lines = Channel.CreateUnbounded<string>(new UnboundedChannelOptions
    {
        SingleReader = true,
    });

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
        _lines.Writer.TryComplete();
        _writer.Wait(TimeSpan.FromSeconds(5));
    }

    private void Enqueue(string line)
    {
        if (Interlocked.Increment(ref _queued) > QueueLines || !_lines.Writer.TryWrite(line))
        {
            Interlocked.Decrement(ref _queued);
            Interlocked.Increment(ref _dropped);
        }
    }

    private async Task WriteAsync()
    {
        await using var writer = new StreamWriter(_output, new UTF8Encoding(false), 64 * 1024) { AutoFlush = false };
        var reader = _lines.Reader;
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (reader.TryRead(out var line))
            {
                Interlocked.Decrement(ref _queued);
                await writer.WriteAsync(line).ConfigureAwait(false);
            }

            var dropped = Interlocked.Exchange(ref _dropped, 0);
            if (dropped > 0)
            {
                await writer.WriteLineAsync(string.Create(CultureInfo.InvariantCulture,
                    $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} warn: Kestrel.ChatServer: {dropped} log lines dropped, the log could not keep up")).ConfigureAwait(false);
            }

            await writer.FlushAsync().ConfigureAwait(false);
            await Task.Delay(Gather).ConfigureAwait(false);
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

            var message = formatter(state, exception);
            // one line an entry, so a line-reading collector keeps an entry whole; an exception follows on its own lines
            var line = string.Create(CultureInfo.InvariantCulture,
                $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {Level(logLevel)}: {category}[{eventId.Id}] {message}\n");
            provider.Enqueue(exception is null ? line : line + exception + "\n");
        }
    }
}
