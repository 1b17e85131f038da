/*
 * Holds a tool run's exit code and output, split on \n with empty entries dropped before a
 * trailing \r is trimmed.
 */
namespace Kestrel.Content.Tests;

public sealed record ToolResult(int ExitCode, string Stdout, string Stderr)
{
    public string[] StdoutLines => Lines(Stdout);

    public string[] StderrLines => Lines(Stderr);

    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();
}
