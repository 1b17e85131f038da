namespace Kestrel.Engine;

/// <summary>
/// The engine's log output. <see cref="Enabled"/> is the switch the game turns on only with its developer console;
/// while it is off nothing reaches the ordinary sinks, but warnings and errors are still counted and the lasting
/// sinks (the log file) still get every line. Safe to call from any thread.
/// </summary>
public static class Debug
{
    private static readonly object s_SinkLock = new();
    private static volatile ILogSink[] s_Sinks = [new ConsoleLogSink()];
    private static volatile ILogSink[] s_LastingSinks = [];
    private static volatile bool s_Enabled = true;
    private static int s_WarningCount;
    private static int s_ErrorCount;

    public static bool Enabled
    {
        get => s_Enabled;
        set => s_Enabled = value;
    }

    /// <summary>Warnings logged since start (or the last <see cref="ResetCounts"/>), whether output was on or not.</summary>
    public static int WarningCount => Volatile.Read(ref s_WarningCount);

    /// <summary>Errors logged since start (or the last <see cref="ResetCounts"/>), whether output was on or not.</summary>
    public static int ErrorCount => Volatile.Read(ref s_ErrorCount);

    public static void Log(object? message) => Write(LogLevel.Info, message);

    public static void LogWarning(object? message) => Write(LogLevel.Warning, message);

    public static void LogError(object? message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, object? message)
    {
        switch (level)
        {
            case LogLevel.Warning:
                Interlocked.Increment(ref s_WarningCount);
                break;
            case LogLevel.Error:
                Interlocked.Increment(ref s_ErrorCount);
                break;
        }

        var sinks = s_Enabled ? s_Sinks : [];
        var lasting = s_LastingSinks;
        if (sinks.Length == 0 && lasting.Length == 0)
        {
            return;
        }

        var entry = new LogEntry(level, message?.ToString() ?? "Null", DateTime.UtcNow);
        WriteTo(sinks, in entry);
        WriteTo(lasting, in entry);
    }

    private static void WriteTo(ILogSink[] sinks, in LogEntry entry)
    {
        for (int i = 0; i < sinks.Length; i++)
        {
            try
            {
                sinks[i].Write(in entry);
            }
            catch (Exception)
            {
                // a failing sink must not take the caller down with it; the other sinks still get the message
            }
        }
    }

    /// <summary>Adds a sink that gets every line whatever <see cref="Enabled"/> says (the log file in the data folder).</summary>
    public static void AddLastingSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (s_SinkLock)
        {
            if (Array.IndexOf(s_LastingSinks, sink) < 0)
            {
                s_LastingSinks = [.. s_LastingSinks, sink];
            }
        }
    }

    public static bool RemoveLastingSink(ILogSink sink)
    {
        lock (s_SinkLock)
        {
            int index = Array.IndexOf(s_LastingSinks, sink);
            if (index < 0)
            {
                return false;
            }

            var list = new List<ILogSink>(s_LastingSinks);
            list.RemoveAt(index);
            s_LastingSinks = list.ToArray();
            return true;
        }
    }

    public static void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (s_SinkLock)
        {
            if (Array.IndexOf(s_Sinks, sink) >= 0)
            {
                return;
            }

            s_Sinks = [.. s_Sinks, sink];
        }
    }

    public static bool RemoveSink(ILogSink sink)
    {
        lock (s_SinkLock)
        {
            int index = Array.IndexOf(s_Sinks, sink);
            if (index < 0)
            {
                return false;
            }

            var list = new List<ILogSink>(s_Sinks);
            list.RemoveAt(index);
            s_Sinks = list.ToArray();
            return true;
        }
    }

    /// <summary>The sinks in the order they receive messages.</summary>
    public static IReadOnlyList<ILogSink> Sinks => s_Sinks;

    /// <summary>Removes every sink, the console one included (hosts that route output elsewhere).</summary>
    public static void ClearSinks()
    {
        lock (s_SinkLock)
        {
            s_Sinks = [];
        }
    }

    public static void ResetCounts()
    {
        Interlocked.Exchange(ref s_WarningCount, 0);
        Interlocked.Exchange(ref s_ErrorCount, 0);
    }
}
