/*
 * Starts a redis-server process for the tests of a class and stops it afterwards. Initialization
 * picks a port, launches the process and returns only once a PING is answered, so tests can
 * connect straight away. The configuration string is built from that port and means nothing before
 * initialization has run.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kestrel.ChatServer.Tests;

/// <summary>A throwaway redis-server on a free loopback port, nothing saved; shared by a test class.</summary>
public sealed class RedisServer : IAsyncLifetime
{
    private Process? _process;

    public int Port { get; private set; }

    /// <summary>The server's configuration string, as ChatServer:Redis takes it.</summary>
    public string Configuration => $"127.0.0.1:{Port}";

    public async Task InitializeAsync()
    {
        Port = FreePort();
        var start = new ProcessStartInfo("redis-server")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // The empty value after --save turns snapshots off; ArgumentList passes it on as an
        // argument of its own, without any quoting.
        foreach (var a in new[] { "--port", Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1",
                     "--save", "", "--appendonly", "no" })
        {
            start.ArgumentList.Add(a);
        }

        try
        {
            _process = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("These tests need Debian's redis-server (apt-get install redis-server); .ci/run installs it.", e);
        }

        // Both redirected streams have to be drained, or the server could block once a pipe's
        // buffer is full. The handlers discard what they read.
        _process.OutputDataReceived += (_, _) => { };
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        // Up to 100 tries with 50 ms between them, so a server that refuses connections is given
        // about five seconds.
        for (var i = 0; i < 100; i++)
        {
            if (await PingsAsync())
            {
                return;
            }

            await Task.Delay(50);
        }

        throw new InvalidOperationException("redis-server did not answer on port " + Port);
    }

    public Task DisposeAsync()
    {
        if (_process is { HasExited: false })
        {
            _process.Kill();
            _process.WaitForExit(5000);
        }

        _process?.Dispose();
        return Task.CompletedTask;
    }

    /// <summary>A loopback port nothing listens on (for the unreachable case) or that a server may take.</summary>
    public static int FreePort()
    {
        // Port 0 asks the system to choose a free port, which is known only after Start. Disposing
        // the listener on return releases it for the server.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private async Task<bool> PingsAsync()
    {
        try
        {
            using var tcp = new TcpClient();
            await tcp.ConnectAsync(IPAddress.Loopback, Port);
            var stream = tcp.GetStream();
            await stream.WriteAsync("PING\r\n"u8.ToArray());
            var buffer = new byte[16];
            var n = await stream.ReadAsync(buffer);
            return Encoding.ASCII.GetString(buffer, 0, n).StartsWith("+PONG", StringComparison.Ordinal);
        }
        catch (SocketException)
        {
            // A refused connection only means the server isn't listening yet, so the caller tries
            // again.
            return false;
        }
    }
}
