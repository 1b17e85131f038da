using System.Diagnostics;

/// <summary>The chat server in a child process, so its memory is measured apart from the clients'.</summary>
internal sealed class ServerProcess : IDisposable
{
    private readonly Process _process;

    private ServerProcess(Process process, string host)
    {
        _process = process;
        Url = $"http://{host}/api/v2/detective/chat";
    }

    public string Url { get; }

    public static async Task<ServerProcess> StartAsync(int pieceDelayMs)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!, $"\"{typeof(ServerProcess).Assembly.Location}\" --serve {pieceDelayMs}")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) != "dotnet")
        {
            start.Arguments = $"--serve {pieceDelayMs}";
        }

        var process = Process.Start(start)!;
        var host = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30))
                   ?? throw new InvalidOperationException("The server process did not start.");
        return new ServerProcess(process, host.Trim());
    }

    public double ResidentMb()
    {
        _process.Refresh();
        return _process.WorkingSet64 / (1024.0 * 1024.0);
    }

    public void Dispose()
    {
        try
        {
            _process.StandardInput.WriteLine();
            if (!_process.WaitForExit(5000))
            {
                _process.Kill();
            }
        }
        finally
        {
            _process.Dispose();
        }
    }
}
