using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Kestrel.Game.Tests.chat;

namespace Kestrel.Fault.Tests;

/// <summary>
/// The standalone chat server as a child process on a fixed loopback port, so it can be SIGKILLed and started
/// again where the game expects it. It answers with the chat scene's key and case 3.
/// </summary>
internal sealed class ChatServerProcess : IDisposable
{
    public const string Knowledge = """
        {"cases":[{"id":3,"title":{"en":"The Mill","zh":"磨坊"},"culprit":2,"suspects":[
          {"roleId":1,"name":{"en":"Mr Alder","zh":"阿尔德先生"},"persona":{"en":"a miller","zh":"磨坊主"},
           "topics":[{"id":"alibi","kind":"alibi","triggers":{"en":["where"],"zh":["在哪"]},"synonyms":{"en":[],"zh":[]},
             "answers":{"en":["I was grinding flour all night, every sack of it, until the bell rang twice."],"zh":["我整晚都在磨面粉。"]}}],
           "deflections":[{"text":{"en":"I cannot say, and I would not if I could.","zh":"我说不上来。"}}]},
          {"roleId":2,"name":{"en":"Bertha Quill","zh":"贝莎"},"persona":{"en":"a clerk","zh":"书记员"},
           "topics":[{"id":"alibi","kind":"alibi","triggers":{"en":["where"],"zh":["在哪"]},"synonyms":{"en":[],"zh":[]},
             "answers":{"en":["I was at the mill, counting sacks by the window, and I did not see anyone come in."],"zh":["我在磨坊里数麻袋。"]},"lie":true}],
           "deflections":[{"text":{"en":"That is none of your business, and you know it.","zh":"这不关你的事。"}}]}]}]}
        """;

    private readonly string _knowledgePath;
    private readonly TimeSpan _pieceDelay;
    private Process? _process;

    public ChatServerProcess(string folder, TimeSpan pieceDelay)
    {
        _knowledgePath = Path.Combine(folder, "mill.json");
        File.WriteAllText(_knowledgePath, Knowledge);
        _pieceDelay = pieceDelay;
        Port = FreePort();
    }

    public int Port { get; }

    /// <summary>When above 0, the server starts under this soft limit of open file descriptors (through the shell's ulimit).</summary>
    public int DescriptorLimit { get; init; }

    /// <summary>The running server's process id.</summary>
    public int ProcessId => _process?.Id ?? throw new InvalidOperationException("the chat server is not running");

    /// <summary>Whether the server started last is still running.</summary>
    public bool Running => _process is { HasExited: false };

    public string Host => $"127.0.0.1:{Port}";

    public IPEndPoint EndPoint => new(IPAddress.Loopback, Port);

    /// <summary>Starts the server and waits until it accepts connections (at most 30 s).</summary>
    public void Start()
    {
        // under a descriptor limit: bash sets it and then becomes the server ("$0" the limit, "$@" the command)
        var info = new ProcessStartInfo(DescriptorLimit > 0 ? "bash" : "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        if (DescriptorLimit > 0)
        {
            info.ArgumentList.Add("-c");
            info.ArgumentList.Add("ulimit -n \"$0\" && exec dotnet \"$@\"");
            info.ArgumentList.Add(DescriptorLimit.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        foreach (var a in new[]
                 {
                     Path.Combine(AppContext.BaseDirectory, "Kestrel.ChatServer.dll"),
                     "--urls", $"http://{Host}",
                     "--ChatServer:Key=" + ChatScene.Key,
                     "--ChatServer:Iv=" + ChatScene.Iv,
                     "--ChatServer:KnowledgePath=" + _knowledgePath,
                     "--ChatServer:PieceDelay=" + _pieceDelay.ToString("c"),
                     "--ChatServer:RateLimits:PerDevicePermits=0",
                     "--ChatServer:RateLimits:PerAddressPermits=0",
                 })
        {
            info.ArgumentList.Add(a);
        }

        info.Environment["DOTNET_ENVIRONMENT"] = "Production";
        var p = Process.Start(info)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        _process = p;

        var deadline = Stopwatch.StartNew();
        while (!Accepts())
        {
            if (p.HasExited)
            {
                throw new InvalidOperationException($"the chat server exited with {p.ExitCode} at start");
            }

            if (deadline.Elapsed > TimeSpan.FromSeconds(30))
            {
                Kill();
                throw new TimeoutException("the chat server did not listen within 30 s");
            }

            Thread.Sleep(50);
        }
    }

    /// <summary>SIGKILL: no shutdown runs, the system drops the server's connections.</summary>
    public void Kill()
    {
        var p = _process;
        _process = null;
        if (p is null)
        {
            return;
        }

        if (!p.HasExited)
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit(10_000);
        }

        p.Dispose();
    }

    public void Dispose() => Kill();

    private bool Accepts()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            s.Connect(EndPoint);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
