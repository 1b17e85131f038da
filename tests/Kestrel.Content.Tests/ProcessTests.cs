/*
 * Starts the tool's assembly in a separate dotnet process and checks what a caller would see: exit
 * code, raw output bytes and error text. RunTool does the launching and capturing, while
 * ToolFixture writes the input files and is disposed after each test.
 */
using System.Diagnostics;
using System.Text;

namespace Kestrel.Content.Tests;

/// <summary>The built tool as its own process: real exit codes, real streams, UTF-8 on the wire.</summary>
public sealed class ProcessTests : IDisposable
{
    private readonly ToolFixture _tool = new();

    public void Dispose() => _tool.Dispose();

    private static (int ExitCode, byte[] Stdout, string Stderr) RunTool(params string[] args)
    {
        var tool = Path.Combine(AppContext.BaseDirectory, "Kestrel.Content.dll");
        // The dotnet command line sets this variable to its own executable, so the tool runs on
        // the same host as the tests; otherwise dotnet is looked up on the path.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(tool);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        // Started before standard output is drained: a child blocked on a full error pipe would
        // never close its output, and both processes would wait forever.
        var stderr = process.StandardError.ReadToEndAsync();
        using var stdout = new MemoryStream();
        // Copies bytes instead of decoded text, because a reader would swallow the byte order mark
        // the dump test looks for.
        process.StandardOutput.BaseStream.CopyTo(stdout);
        // The copy above ends when the output closes, which can be before the process is gone, and
        // ExitCode is only readable after exit.
        Assert.True(process.WaitForExit(30_000), "the tool finishes");
        return (process.ExitCode, stdout.ToArray(), stderr.Result);
    }

    [Fact]
    public void Dump_exits_0_and_writes_the_rows_as_utf8_without_a_byte_order_mark()
    {
        var file = _tool.Write("DramaConfig.bytes", TableCommandTests.HandWrittenCases);

        var (code, stdout, stderr) = RunTool("dump", "DramaConfig", file);

        Assert.Equal(0, code);
        Assert.Equal("", stderr);
        var expected = Encoding.UTF8.GetBytes(string.Join(Environment.NewLine, TableCommandTests.HandWrittenCasesJson) + Environment.NewLine);
        Assert.Equal(expected, stdout);
    }

    [Fact]
    public void A_bad_file_exits_1_with_one_error_line_and_no_stack_trace()
    {
        // Each 0x80 says another byte follows, but a 32-bit integer in this encoding has at most
        // five bytes, so reading fails at the first record.
        var file = _tool.Write("DramaConfig.bytes", [0x80, 0x80, 0x80, 0x80, 0x80, 0x01]);

        var (code, stdout, stderr) = RunTool("dump", "DramaConfig", file);

        Assert.Equal(1, code);
        Assert.Empty(stdout);
        Assert.Equal($"{file}: record 1: 7 bit encoded int is invalid.{Environment.NewLine}", stderr);
    }
}
