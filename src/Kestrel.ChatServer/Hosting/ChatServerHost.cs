using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.Logging;

namespace Kestrel.ChatServer.Hosting;

/// <summary>A chat server running inside the calling process, on a loopback port the system chose.</summary>
public sealed class ChatServerHost : IAsyncDisposable
{
    /// <summary>The system's queue of connections not yet taken, as the server's transport sets it.</summary>
    private const int PendingConnections = 4096;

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

    /// <summary>Completes once the brain has loaded its models and indexed the cases: the server's start is over.</summary>
    public Task BrainReady => _app.Services.GetRequiredService<BrainStart>().Ready;

    /// <summary>
    /// Starts a server on 127.0.0.1 with a free port. Throws <see cref="InvalidOperationException"/> with a clear
    /// message when the options lack a cipher key or knowledge. Logging goes nowhere unless <paramref name="logging"/>
    /// adds a provider.
    /// </summary>
    public static Task<ChatServerHost> StartAsync(ChatServerOptions options, CancellationToken cancellationToken = default,
        Action<ILoggingBuilder>? logging = null) => StartAsync(options, listenSocket: null, cancellationToken, logging);

    /// <summary>
    /// Takes a loopback port at once, before any server runs: connections to it wait in the system's queue, and are
    /// answered once a server started on it with <see cref="StartAsync(ChatServerOptions, Socket?, CancellationToken, Action{ILoggingBuilder}?)"/>
    /// takes them. Lets the game know its chat host while the server is still starting.
    /// </summary>
    public static Socket BindLoopback()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            socket.Listen(PendingConnections);
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>
    /// As <see cref="StartAsync(ChatServerOptions, CancellationToken, Action{ILoggingBuilder}?)"/>, on the socket
    /// <see cref="BindLoopback"/> took when one is given (the server then owns it and closes it when it stops).
    /// </summary>
    public static async Task<ChatServerHost> StartAsync(ChatServerOptions options, Socket? listenSocket, CancellationToken cancellationToken = default,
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
        var bound = listenSocket?.LocalEndPoint as IPEndPoint;
        string first = bound is null ? "http://127.0.0.1:0" : $"http://127.0.0.1:{bound.Port}";
        var urls = options.Development.Port > 0
            ? new[] { first, $"http://127.0.0.1:{options.Development.Port}" }
            : new[] { first };
        builder.WebHost.UseUrls(urls);
        builder.AddChatServer(options);
        if (bound is not null)
        {
            // the transport listens on the socket already taken instead of binding the port anew
            builder.Services.Configure<SocketTransportOptions>(o =>
            {
                var create = o.CreateBoundListenSocket;
                o.CreateBoundListenSocket = endpoint => endpoint is IPEndPoint ip && ip.Port == bound.Port ? listenSocket! : create(endpoint);
            });
        }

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
