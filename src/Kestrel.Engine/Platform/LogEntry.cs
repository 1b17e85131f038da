namespace Kestrel.Engine;

/// <summary>One log message as the sinks receive it.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, DateTime TimeUtc);
