namespace Kestrel.Engine;

/// <summary>
/// Where log messages go. Called from whichever thread logged, so an implementation must be thread-safe.
/// </summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}
