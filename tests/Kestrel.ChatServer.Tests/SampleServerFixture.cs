using Kestrel.ChatServer.Hosting;

namespace Kestrel.ChatServer.Tests;

/// <summary>One embedded server with the sample case, shared by a test class.</summary>
public sealed class SampleServerFixture : IAsyncLifetime
{
    private ChatServerHost? _host;

    public string Host => _host!.Host;

    public async Task InitializeAsync() => _host = await ChatServerHost.StartAsync(TestServer.Options());

    public async Task DisposeAsync()
    {
        if (_host is not null)
        {
            await _host.DisposeAsync();
        }
    }
}
