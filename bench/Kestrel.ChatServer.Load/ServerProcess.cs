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

    /// <summary>CPU time the process has used so far, user and system, all its threads.</summary>
    public TimeSpan CpuTime()
    {
        _process.Refresh();
        return _process.TotalProcessorTime;
    }

    /// <summary>The bare endpoint (bench/Kestrel.ChatServer.Bare), built beside this harness, in a child process.</summary>
    public static Task<ServerProcess> StartBareAsync(string key, string iv)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Kestrel.ChatServer.Bare.dll");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(dll);
        start.ArgumentList.Add(key);
        start.ArgumentList.Add(iv);
        return StartAsync(start);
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
        return await StartAsync(start);
    }

    private static async Task<ServerProcess> StartAsync(ProcessStartInfo start)
    {
        var process = Process.Start(start)!;
        // the first line that is an address is the server's; with its log on, log lines come before and after it
        string host;
        do
        {
            host = (await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30))
                    ?? throw new InvalidOperationException("The server process did not start.")).Trim();
        }
        while (!host.StartsWith("127.0.0.1:", StringComparison.Ordinal));

        // whatever else it prints is read and dropped, so a full pipe never holds the server up: as bytes, without
        // decoding them, since this reader shares the cores with the clients and the server
        _ = Task.Run(async () =>
        {
            var buffer = new byte[64 * 1024];
            var raw = process.StandardOutput.BaseStream;
            while (await raw.ReadAsync(buffer) > 0)
            {
            }
        });
        var server = new ServerProcess(process, host);
        await server.WaitReadyAsync();
        return server;
    }

    /// <summary>
    /// Until the server says it is ready (its brain's models loaded): a run measured while they load counts the load.
    /// The bare endpoint has no readiness path and is ready at once.
    /// </summary>
    private async Task WaitReadyAsync()
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        var until = Stopwatch.GetTimestamp() + 60 * Stopwatch.Frequency;
        while (Stopwatch.GetTimestamp() < until)
        {
            using var response = await http.GetAsync($"http://{Host}/readyz");
            if (response.StatusCode is System.Net.HttpStatusCode.OK or System.Net.HttpStatusCode.NotFound)
            {
                return;
            }

            await Task.Delay(50);
        }

        throw new InvalidOperationException("The server did not get ready within a minute.");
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
