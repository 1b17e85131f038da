using Kestrel.Desktop.Hosting;
using Kestrel.Engine;

namespace Kestrel.Desktop.Tests;

/// <summary>The log file in the data folder: written on every start, with the console off, rolled over, without secrets.</summary>
public sealed class LogFileTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("kestrel-log-").FullName;

    public LogFileTests()
    {
        DataFolder.Override(_data);
        PlayerPrefs.Reset();
        EncryptedPrefs.Reset();
        Application.Reset();
    }

    public void Dispose()
    {
        Debug.Enabled = true;
        PlayerPrefs.Reset();
        EncryptedPrefs.Reset();
        DataFolder.ClearOverride();
        Directory.Delete(_data, recursive: true);
    }

    [Fact]
    public void A_headless_start_writes_the_log_file_in_the_data_folder_although_the_console_is_off()
    {
        string script = Path.Combine(_data, "start.script");
        File.WriteAllText(script, "wait-procedure ProcedureMain\nquit\n");
        int code = GameLauncher.Run(["--headless", "--data-dir", _data, "--script", script]);

        Assert.Equal(0, code);
        // the developer console is off in a shipped scene, so the launch switched the engine's output off
        Assert.False(Debug.Enabled);
        string text = ReadShared(Path.Combine(_data, FileLogSink.FolderName, FileLogSink.FileName));
        Assert.Contains("starts; data folder " + _data, text, StringComparison.Ordinal);
        Assert.Empty(Debug.Sinks.OfType<FileLogSink>());
    }

    [Fact]
    public void Lines_logged_with_the_console_off_reach_the_file_and_a_long_log_rolls_over_keeping_a_few_files()
    {
        string folder = Path.Combine(_data, "logs");
        using (var sink = new FileLogSink(Path.Combine(folder, "kestrel.log"), fileSizeLimit: 2000, retainedFiles: 3))
        {
            Debug.AddLastingSink(sink);
            Debug.Enabled = false;
            Debug.LogWarning("first line {not a template}");
            for (int i = 0; i < 200; i++)
            {
                Debug.Log($"line {i:D3} " + new string('x', 60));
            }
        }

        var files = Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(3, files.Length);
        Assert.All(files, f => Assert.StartsWith("kestrel", f, StringComparison.Ordinal));
        Assert.All(Directory.GetFiles(folder), f => Assert.InRange(new FileInfo(f).Length, 1, 2000 + 200));
        string all = string.Concat(Directory.GetFiles(folder).Select(ReadShared));
        Assert.Contains("line 199", all, StringComparison.Ordinal);
        // the oldest lines went with the files that were dropped
        Assert.DoesNotContain("first line", all, StringComparison.Ordinal);
    }

    [Fact]
    public void The_first_lines_keep_braces_and_levels()
    {
        string path = Path.Combine(_data, "logs", "kestrel.log");
        using (var sink = new FileLogSink(path))
        {
            Debug.AddLastingSink(sink);
            Debug.Enabled = false;
            Debug.LogError("bad {0} answer");
        }

        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} ERR bad \{0\} answer\r?\n$", ReadShared(path));
    }

    [Fact]
    public void Lines_logged_while_the_file_opens_keep_their_order_and_the_time_they_were_logged()
    {
        string path = Path.Combine(_data, "logs", "kestrel.log");
        var logged = new DateTime(2031, 5, 6, 7, 8, 9, 250, DateTimeKind.Utc);
        using (var sink = new FileLogSink(path))
        {
            for (int i = 0; i < 50; i++)
            {
                sink.Write(new LogEntry(LogLevel.Info, $"line {i}", logged.AddSeconds(i)));
            }
        }

        var lines = ReadShared(path).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(50, lines.Length);
        for (int i = 0; i < 50; i++)
        {
            Assert.Equal($"{logged.AddSeconds(i).ToLocalTime():yyyy-MM-dd HH:mm:ss.fff} INF line {i}", lines[i].TrimEnd('\r'));
        }
    }

    [Theory]
    [InlineData("The chat failed: api_key=abc123DEF", "The chat failed: api_key=***")]
    [InlineData("GET https://v.example/check?token=s3cr3t&platform=Windows", "GET https://v.example/check?token=***&platform=Windows")]
    [InlineData("{\"AppKey\": \"k-9981\", \"Channel\": \"web\"}", "{\"AppKey\": \"***\", \"Channel\": \"web\"}")]
    [InlineData("Authorization: Bearer eyJhbGciOi.payload.sig", "Authorization: Bearer ***")]
    [InlineData("password = hunter22 was refused", "password = *** was refused")]
    [InlineData("the model key sk-live-XYZW in a sentence", "the model key *** in a sentence")]
    [InlineData("Case 7 took 3 tokens of context", "Case 7 took 3 tokens of context")]
    public void Secrets_are_blanked_and_ordinary_lines_left_alone(string line, string written)
    {
        using var sink = new FileLogSink(Path.Combine(_data, "logs", "kestrel.log"), secrets: ["sk-live-XYZW", null, ""]);
        Assert.Equal(written, sink.Redact(line));
    }

    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }
}
