/*
 * Adds an in-memory sink to the static log for as long as the object lives, so it has to be
 * disposed for later tests to find the log as it was.
 */
using Kestrel.Engine;

namespace Kestrel.Game.Tests.core;

/// <summary>Collects the engine's log lines for one test, with the output switched on.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly MemoryLogSink _sink = new(1024);
    /// <summary>
    /// Read before the constructor body sets the switch.
    /// </summary>
    private readonly bool _wasEnabled = Debug.Enabled;

    public LogCapture()
    {
        Debug.Enabled = true;
        Debug.AddSink(_sink);
    }

    public List<LogEntry> Entries
    {
        get
        {
            var entries = new List<LogEntry>();
            _sink.CopyTo(entries);
            return entries;
        }
    }

    public string[] Lines => _sink.Lines();

    public void Dispose()
    {
        Debug.RemoveSink(_sink);
        Debug.Enabled = _wasEnabled;
    }
}
