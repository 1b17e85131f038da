using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Kestrel.Desktop.Tests;

/// <summary>The chat server as its own process on a loopback port, answering from the packaged case knowledge.</summary>
internal sealed class StandaloneChatServer : IDisposable
{
    private Process? _process;

    public StandaloneChatServer()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
    }

    public int Port { get; }

    /// <summary>What the server has printed, across its starts (for failure messages).</summary>
    public string Log
    {
        get
        {
            lock (_log)
            {
                return _log.ToString();
            }
        }
    }

    private readonly System.Text.StringBuilder _log = new();

    private void Append(string? line)
    {
        if (line is not null)
        {
            lock (_log)
            {
                _log.AppendLine(line);
            }
        }
    }

    public string Host => $"127.0.0.1:{Port}";

    /// <summary>The folder the server starts in, and so its content root; null: this process's.</summary>
    public string? WorkingDirectory { get; init; }

    /// <summary>Off, no paths are set and the server finds the packaged files itself, as the README's command does.</summary>
    public bool ExplicitPaths { get; init; } = true;

    /// <summary>More environment for the server's process (its settings, as <c>ChatServer__Name</c>).</summary>
    public Dictionary<string, string> Settings { get; } = new(StringComparer.Ordinal);

    /// <summary>Starts the server (again, on the same port) and returns once it accepts connections.</summary>
    public void Start()
    {
        string dir = AppContext.BaseDirectory;
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (WorkingDirectory is not null)
        {
            psi.WorkingDirectory = WorkingDirectory;
        }

        psi.ArgumentList.Add(Path.Combine(dir, "Kestrel.ChatServer.dll"));
        psi.ArgumentList.Add("--urls");
        psi.ArgumentList.Add($"http://{Host}");
        if (ExplicitPaths)
        {
            psi.Environment["ChatServer__GlobalTablePath"] = Path.Combine(dir, "assets", "Assets", "Project", "DataTables", "GlobalConfig.bytes");
            psi.Environment["ChatServer__KnowledgePath"] = Path.Combine(dir, "assets", "Assets", "Project", "ChatKnowledge");
        }

        foreach (var (name, value) in Settings)
        {
            psi.Environment[name] = value;
        }

        _process = Process.Start(psi)!;
        _process.OutputDataReceived += (_, e) => Append(e.Data);
        _process.ErrorDataReceived += (_, e) => Append(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();

        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline)
        {
            if (_process.HasExited)
            {
                _process.WaitForExit(); // the rest of its output
                Assert.Fail($"the chat server exited at start (code {_process.ExitCode}):\n{Log}");
            }

            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, Port);
                return;
            }
            catch (SocketException)
            {
                Thread.Sleep(100);
            }
        }

        Assert.Fail($"the chat server did not listen on {Host} within 30 s");
    }

    /// <summary>Kills the server and waits until the port refuses connections.</summary>
    public void Stop()
    {
        if (_process is { HasExited: false })
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(10_000);
        }

        _process?.Dispose();
        _process = null;
    }

    public void Dispose() => Stop();
}
