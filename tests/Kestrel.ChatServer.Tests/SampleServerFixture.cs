using Kestrel.ChatServer.Hosting;
using Microsoft.Extensions.Logging;

namespace Kestrel.ChatServer.Tests;

/// <summary>One embedded server with the sample case, shared by a test class; its log lines are kept.</summary>
public sealed class SampleServerFixture : IAsyncLifetime
{
    private readonly ListLoggerProvider _log = new();
    private ChatServerHost? _host;

    public string Host => _host!.Host;

    public async Task InitializeAsync() =>
        _host = await ChatServerHost.StartAsync(TestServer.Options(), default, l => l.AddProvider(_log));

    /// <summary>The request log lines so far.</summary>
    public IReadOnlyList<string> RequestLines => _log.Lines.Where(l => l.StartsWith("chat ", StringComparison.Ordinal)).ToList();

    /// <summary>The request log line written after the first <paramref name="seen"/>; it follows the answer closely.</summary>
    public async Task<string> RequestLineAfterAsync(int seen)
    {
        for (var i = 0; i < 200; i++)
        {
            var lines = RequestLines;
            if (lines.Count > seen)
            {
                return lines[seen];
            }

            await Task.Delay(10);
        }

        throw new TimeoutException("no request log line was written");
    }

    public async Task DisposeAsync()
    {
        if (_host is not null)
        {
            await _host.DisposeAsync();
        }
    }
}
