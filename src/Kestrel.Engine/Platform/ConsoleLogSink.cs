namespace Kestrel.Engine;

/// <summary>Writes one line per message to the standard output (warnings and errors to the standard error).</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(in LogEntry entry)
    {
        // a single WriteLine per message, so lines from several threads never interleave
        switch (entry.Level)
        {
            case LogLevel.Warning:
                Console.Error.WriteLine("Warning: " + entry.Message);
                break;
            case LogLevel.Error:
                Console.Error.WriteLine("Error: " + entry.Message);
                break;
            default:
                Console.Out.WriteLine(entry.Message);
                break;
        }
    }
}
