using System.Text.RegularExpressions;
using Kestrel.Engine;
using Serilog;
using Serilog.Core;
using Serilog.Events;
using Serilog.Parsing;

namespace Kestrel.Desktop.Hosting;

/// <summary>
/// The log file in the data folder ("logs/kestrel.log"): every line the game logs, whether the developer console is
/// on or not, so a player's report can come with the reason. The file rolls over at a size limit and only the
/// newest few are kept. Keys, tokens and passwords are blanked before a line is written.
/// </summary>
public sealed partial class FileLogSink : ILogSink, IDisposable
{
    public const string FolderName = "logs";
    public const string FileName = "kestrel.log";
    public const long DefaultFileSizeLimit = 1024 * 1024;
    public const int DefaultRetainedFiles = 4;
    public const string Blank = "***";

    private static readonly MessageTemplate LineTemplate = new MessageTemplateParser().Parse("{Line:l}");

    private readonly Task<Logger> _opening;
    private readonly string[] _secrets;
    private readonly object _gate = new();
    private readonly Queue<LogEvent> _early = new();
    private volatile Logger? _logger;

    public FileLogSink(string path, long fileSizeLimit = DefaultFileSizeLimit, int retainedFiles = DefaultRetainedFiles, IEnumerable<string?>? secrets = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        Path = System.IO.Path.GetFullPath(path);
        _secrets = (secrets ?? []).Where(s => !string.IsNullOrEmpty(s) && s.Length >= 4).Select(s => s!).Distinct().ToArray();
        // the file logger is made beside the window's start (it costs a tenth of a second); lines logged meanwhile wait
        // with their own times and go first
        string file = Path;
        _opening = Task.Run(() => Open(CreateFileLogger(file, fileSizeLimit, retainedFiles)));
    }

    private static Logger CreateFileLogger(string file, long fileSizeLimit, int retainedFiles)
    {
        try
        {
            return new LoggerConfiguration()
                .MinimumLevel.Verbose()
                .WriteTo.File(file,
                    outputTemplate: "{Timestamp:yyyy-MM-dd HH:mm:ss.fff} {Level:u3} {Message:l}{NewLine}",
                    fileSizeLimitBytes: fileSizeLimit,
                    rollOnFileSizeLimit: true,
                    retainedFileCountLimit: retainedFiles,
                    shared: true,
                    flushToDiskInterval: TimeSpan.FromSeconds(1))
                .CreateLogger();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"No log file: {e.Message}");
            return new LoggerConfiguration().CreateLogger();
        }
    }

    /// <summary>The current log file.</summary>
    public string Path { get; }

    /// <summary>The sink for the data folder's log file, "logs/kestrel.log", hiding the values of the given secrets.</summary>
    public static FileLogSink InDataFolder(IEnumerable<string?>? secrets = null)
        => new(System.IO.Path.Combine(DataFolder.Path, FolderName, FileName), secrets: secrets);

    public void Write(in LogEntry entry)
    {
        var level = entry.Level switch
        {
            LogLevel.Warning => LogEventLevel.Warning,
            LogLevel.Error => LogEventLevel.Error,
            _ => LogEventLevel.Information,
        };
        // the text is passed as a property, never as a template: braces in a message stay as they are
        // stamped when it was logged, not when it reaches the file
        var time = entry.TimeUtc == default ? DateTimeOffset.Now : new DateTimeOffset(DateTime.SpecifyKind(entry.TimeUtc, DateTimeKind.Utc)).ToLocalTime();
        var line = new LogEvent(time, level, null, LineTemplate, [new LogEventProperty("Line", new ScalarValue(Redact(entry.Message)))]);
        if (_logger is { } logger)
        {
            logger.Write(line);
            return;
        }

        lock (_gate)
        {
            if (_logger is null)
            {
                _early.Enqueue(line);
                return;
            }
        }

        _logger.Write(line);
    }

    /// <summary>The file logger is made: the lines that waited for it are written, then it takes lines itself.</summary>
    private Logger Open(Logger logger)
    {
        lock (_gate)
        {
            while (_early.TryDequeue(out var line))
            {
                logger.Write(line);
            }

            _logger = logger;
        }

        return logger;
    }

    /// <summary>The line with known secret values and anything written as a key, token, password or bearer credential blanked.</summary>
    public string Redact(string message)
    {
        foreach (string secret in _secrets)
        {
            message = message.Replace(secret, Blank, StringComparison.Ordinal);
        }

        message = BearerPattern().Replace(message, "$1 " + Blank);
        return SecretPairPattern().Replace(message, m => m.Groups["name"].Value + m.Groups["sep"].Value + Blank);
    }

    /// <summary>Stops taking lines (when it was one of the engine's lasting sinks) and closes the file.</summary>
    public void Dispose()
    {
        Debug.RemoveLastingSink(this);
        _opening.GetAwaiter().GetResult().Dispose();
    }

    [GeneratedRegex(@"\b(Bearer|Basic)\s+[A-Za-z0-9._~+/=-]+", RegexOptions.IgnoreCase)]
    private static partial Regex BearerPattern();

    [GeneratedRegex(@"(?<name>\b[\w-]*(?:api[_-]?key|apikey|secret|token|password|passwd|app[_-]?key|sdk[_-]?key|dev[_-]?key|credential)[\w-]*""?)(?<sep>\s*[:=]\s*""?)[^\s""&,;]+", RegexOptions.IgnoreCase)]
    private static partial Regex SecretPairPattern();
}
