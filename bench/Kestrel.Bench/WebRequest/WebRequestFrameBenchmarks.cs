using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Kestrel.Engine;
using Kestrel.Framework;
using Kestrel.Framework.WebRequest;

namespace Kestrel.Bench.WebRequest;

/// <summary>
/// One frame of a world holding the event bus and a four-agent web-request pool: idle, and with every agent
/// polling a transfer that waits on a silent loopback server. Both should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class WebRequestFrameBenchmarks
{
    private World _world = null!;
    private TcpListener? _silent;

    [Params(false, true)]
    public bool Busy { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        new GameObject("Event").AddComponent<EventComponent>();
        var pool = new GameObject("WebRequest").AddComponent<WebRequestComponent>();
        pool.AgentCount = 4;
        pool.Timeout = 0f;
        _world.Step(1 / 60.0);
        if (Busy)
        {
            // accepts connections and never answers, so the transfers stay open
            _silent = new TcpListener(IPAddress.Loopback, 0);
            _silent.Start(16);
            int port = ((IPEndPoint)_silent.LocalEndpoint).Port;
            for (int i = 0; i < 4; i++)
            {
                pool.AddWebRequest($"http://127.0.0.1:{port}/");
            }

            // start the tasks and let the queued start events go out
            for (int i = 0; i < 3; i++)
            {
                _world.Step(1 / 60.0);
            }

            if (pool.WorkingAgentCount != 4)
            {
                throw new InvalidOperationException($"Expected 4 working agents, found {pool.WorkingAgentCount}.");
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        _silent?.Stop();
    }

    [Benchmark]
    public void Frame() => _world.Step(1 / 60.0);
}
