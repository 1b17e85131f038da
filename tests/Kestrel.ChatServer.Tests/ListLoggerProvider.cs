/*
 * Collects log output in memory: every logger the provider creates appends to the one queue it
 * owns, so lines of all categories end up in a single list.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Kestrel.ChatServer.Tests;

/// <summary>Keeps every formatted log line, so tests can read what the server would print.</summary>
internal sealed class ListLoggerProvider : ILoggerProvider
{
    private readonly ConcurrentQueue<string> _lines = new();

    /// <summary>
    /// A fresh copy on each read, so a test can enumerate it while the server goes on logging, but
    /// must read again to see later lines.
    /// </summary>
    public IReadOnlyList<string> Lines => _lines.ToArray();

    public ILogger CreateLogger(string categoryName) => new ListLogger(_lines);

    public void Dispose()
    {
    }

    private sealed class ListLogger(ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// The exception's full text joins the message in one entry, so a search for a stack frame
        /// finds it.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
            Func<TState, Exception?, string> formatter) =>
            lines.Enqueue(formatter(state, exception) + (exception is null ? "" : " " + exception));
    }
}
