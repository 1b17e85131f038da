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

    public string Host => new Uri(Url).Authority;

    public int Id => _process.Id;

    public bool Running
    {
        get
        {
            _process.Refresh();
            return !_process.HasExited;
        }
    }

    /// <summary>Open file descriptors of the server (Linux).</summary>
    public int OpenDescriptors() => Directory.GetFileSystemEntries($"/proc/{_process.Id}/fd").Length;

    /// <param name="serve">More arguments for the server ("--limits", "--model URL").</param>
    /// <param name="descriptorLimit">When above 0, the server runs under this soft limit of open files (the shell's ulimit).</param>
    public static async Task<ServerProcess> StartAsync(int pieceDelayMs, string[]? serve = null, int descriptorLimit = 0)
    {
        var command = new List<string>();
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
        {
            command.Add(typeof(ServerProcess).Assembly.Location);
        }

        command.Add("--serve");
        command.Add(pieceDelayMs.ToString(System.Globalization.CultureInfo.InvariantCulture));
        command.AddRange(serve ?? []);
        var start = new ProcessStartInfo(descriptorLimit > 0 ? "bash" : Environment.ProcessPath!)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        if (descriptorLimit > 0)
        {
            // bash sets the limit and becomes the server: "$0" the limit, "$@" the command
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add("ulimit -n \"$0\" && exec \"$@\"");
            start.ArgumentList.Add(descriptorLimit.ToString(System.Globalization.CultureInfo.InvariantCulture));
            start.ArgumentList.Add(Environment.ProcessPath!);
        }

        command.ForEach(start.ArgumentList.Add);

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
            if (_process.HasExited)
            {
                return;
            }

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
