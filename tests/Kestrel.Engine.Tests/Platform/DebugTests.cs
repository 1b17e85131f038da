/*
 * Checks that Debug passes messages to its registered sinks, counts warnings and errors even when
 * switched off, and keeps going when a sink throws. Sinks, counters and the Enabled flag are
 * static, so each test registers its own sink and removes it afterwards, and counts are compared
 * with a value taken beforehand. The shared memory sink holds four entries, which the wrap-around
 * test depends on.
 */
namespace Kestrel.Engine.Tests.Platform;

public sealed class DebugTests : IDisposable
{
    private readonly MemoryLogSink _sink = new(capacity: 4);

    public DebugTests()
    {
        Debug.Enabled = true;
        Debug.AddSink(_sink);
    }

    public void Dispose()
    {
        Debug.RemoveSink(_sink);
        Debug.Enabled = true;
    }

    [Fact]
    public void Messages_reach_the_sinks_with_their_level()
    {
        // Messages may be any object: 42 is logged as "42" and null as "Null".
        Debug.Log("KestrelLogger - Config - fetched");
        Debug.LogWarning(42);
        Debug.LogError(null);

        var entries = new List<LogEntry>();
        _sink.CopyTo(entries);
        Assert.Equal(
            [(LogLevel.Info, "KestrelLogger - Config - fetched"), (LogLevel.Warning, "42"), (LogLevel.Error, "Null")],
            entries.Select(e => (e.Level, e.Message)));
    }

    [Fact]
    public void Switched_off_nothing_is_written_but_problems_are_counted()
    {
        int errors = Debug.ErrorCount, warnings = Debug.WarningCount;
        Debug.Enabled = false;

        Debug.Log("hidden");
        Debug.LogWarning("hidden");
        Debug.LogError("hidden");

        // The sink stays empty while both counters below still rise by one.
        Assert.Equal(0, _sink.Count);
        Assert.Equal(errors + 1, Debug.ErrorCount);
        Assert.Equal(warnings + 1, Debug.WarningCount);

        Debug.Enabled = true;
        Debug.Log("shown");
        Assert.Equal(["shown"], _sink.Lines());
    }

    [Fact]
    public void The_memory_sink_keeps_the_last_lines_in_order()
    {
        for (int i = 1; i <= 6; i++)
        {
            Debug.Log("line " + i);
        }

        Assert.Equal(["line 3", "line 4", "line 5", "line 6"], _sink.Lines());
        _sink.Clear();
        Assert.Empty(_sink.Lines());
    }

    [Fact]
    public void A_failing_sink_does_not_stop_the_others()
    {
        var broken = new ThrowingSink();
        Debug.AddSink(broken);
        try
        {
            Debug.LogError("still delivered");
            Assert.Equal(["still delivered"], _sink.Lines());
        }
        finally
        {
            // Removed even if an assertion fails; otherwise the throwing sink would stay
            // registered for later tests.
            Debug.RemoveSink(broken);
        }
    }

    [Fact]
    public void Logging_from_many_threads_loses_nothing()
    {
        // Larger than the 8 × 500 = 4000 messages written, so a missing line cannot be the sink
        // dropping old entries.
        var big = new MemoryLogSink(capacity: 10_000);
        Debug.AddSink(big);
        try
        {
            int errors = Debug.ErrorCount;
            Parallel.For(0, 8, t =>
            {
                for (int i = 0; i < 500; i++)
                {
                    Debug.LogError($"{t}:{i}");
                }
            });

            Assert.Equal(errors + 4000, Debug.ErrorCount);
            // Each text is unique through its thread and loop number, so 4000 distinct lines rule
            // out both lost and doubled messages.
            Assert.Equal(4000, big.Lines().Distinct().Count());
        }
        finally
        {
            Debug.RemoveSink(big);
        }
    }

    private sealed class ThrowingSink : ILogSink
    {
        public void Write(in LogEntry entry) => throw new IOException("disk full");
    }
}
