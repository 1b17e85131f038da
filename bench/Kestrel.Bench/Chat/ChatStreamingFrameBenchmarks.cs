using BenchmarkDotNet.Attributes;

namespace Kestrel.Bench.Chat;

/// <summary>
/// One frame of the whole chat path while a reply stream is open but silent: the streaming agent polls its transfer
/// and finds nothing new. Should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class ChatStreamingFrameBenchmarks
{
    private LoopbackSseServer _server = null!;
    private ChatBenchScene _scene = null!;

    [GlobalSetup]
    public void Setup()
    {
        _server = new LoopbackSseServer();
        // one piece, then the stream stays open and silent
        _server.OnStream = async (stream, token) =>
        {
            await LoopbackSseServer.WriteChunkAsync(stream, LoopbackSseServer.Item("Hm"), token);
            await Task.Delay(Timeout.Infinite, token);
        };
        _scene = new ChatBenchScene(_server.Host);
        _scene.Ask("Well?");
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (_scene.Chat.ReceivedText.Length == 0)
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new InvalidOperationException("The first piece never arrived.");
            }

            _scene.Step();
            Thread.Sleep(1);
        }

        // let the first batch's garbage settle before measuring
        for (int i = 0; i < 10; i++)
        {
            _scene.Step();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _scene.Dispose();
        _server.Dispose();
    }

    [Benchmark]
    public void SilentStreamFrame() => _scene.Step();
}
