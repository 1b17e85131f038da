using System.Globalization;

namespace Kestrel.ChatServer.Hosting;

/// <summary>How many file descriptors the process may hold: every connection takes one, and running out kills it.</summary>
internal static class DescriptorLimit
{
    /// <summary>Descriptors kept for the program itself (its files, threads' handles, the runtime).</summary>
    public const int Reserve = 256;

    /// <summary>The soft limit, on Linux; null where it cannot be read (the other systems, or no /proc).</summary>
    public static long? Soft()
    {
        try
        {
            if (!OperatingSystem.IsLinux() || !File.Exists("/proc/self/limits"))
            {
                return null;
            }

            foreach (var line in File.ReadLines("/proc/self/limits"))
            {
                if (!line.StartsWith("Max open files", StringComparison.Ordinal))
                {
                    continue;
                }

                var fields = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return fields.Length > 0 && long.TryParse(fields[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var soft)
                    ? soft
                    : null;
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }

        return null;
    }

    /// <summary>
    /// The connections the server can hold: the configured number, but never more than two fifths of what the
    /// descriptors leave after the reserve. The sockets go up to a quarter more while silent ones are being dropped,
    /// and a question to the language model holds a second descriptor upstream: 0.4 × (1 + 1/4) + 0.4 ≤ 1.
    /// </summary>
    public static int Connections(int configured, long? soft) =>
        soft is { } limit ? (int)Math.Min(configured, Math.Max(16, (limit - Reserve) * 2 / 5)) : configured;
}
