using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kestrel.ChatServer.Hosting;

/// <summary>A chat server running inside the calling process, on a loopback port the system chose.</summary>
public sealed class ChatServerHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private int _stopped;

    private ChatServerHost(WebApplication app, string host)
    {
        _app = app;
        Host = host;
    }

    /// <summary>"127.0.0.1:PORT", the form the game's chat host setting takes.</summary>
    public string Host { get; }

    public IServiceProvider Services => _app.Services;

    /// <summary>
    /// Starts a server on 127.0.0.1 with a free port. Throws <see cref="InvalidOperationException"/> with a clear
    /// message when the options lack a cipher key or knowledge. Logging goes nowhere unless <paramref name="logging"/>
    /// adds a provider.
    /// </summary>
    public static async Task<ChatServerHost> StartAsync(ChatServerOptions options, CancellationToken cancellationToken = default,
        Action<ILoggingBuilder>? logging = null)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Logging.ClearProviders();
        logging?.Invoke(builder.Logging);
        // the development port, when asked for, comes second so the chat host stays the system-chosen one
        var urls = options.Development.Port > 0
            ? new[] { "http://127.0.0.1:0", $"http://127.0.0.1:{options.Development.Port}" }
            : new[] { "http://127.0.0.1:0" };
        builder.WebHost.UseUrls(urls);
        builder.AddChatServer(options);

        var app = builder.Build();
        app.MapChatServer();
        await app.StartAsync(cancellationToken).ConfigureAwait(false);

        var addresses = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>()
            .Addresses.Select(a => new Uri(a)).ToArray();
        var host = (addresses.FirstOrDefault(a => a.Port != options.Development.Port) ?? addresses[0]).Authority;
        return new ChatServerHost(app, host);
    }

    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        if (Interlocked.Exchange(ref _stopped, 1) == 0)
        {
            await _app.StopAsync(cancellationToken).ConfigureAwait(false);
        }
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }
}
