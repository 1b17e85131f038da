/*
 * Runs the development routes in a small web application of its own. StartAsync builds the
 * application, maps the routes, starts listening and only then wraps it in an instance that knows
 * its address. The caller owns that instance and ends the server with DisposeAsync.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kestrel.ChatServer.Development;

/// <summary>The development services alone, inside the calling process on a loopback port (no cipher, no cases).</summary>
public sealed class DevelopmentServicesHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    /// <summary>
    /// 0 until the first DisposeAsync, then 1 for good.
    /// </summary>
    private int _stopped;

    private DevelopmentServicesHost(WebApplication app, string host)
    {
        _app = app;
        Host = host;
    }

    /// <summary>"127.0.0.1:PORT".</summary>
    public string Host { get; }

    /// <summary>Starts on <paramref name="port"/> of 127.0.0.1, or a free port when it is 0.</summary>
    public static async Task<DevelopmentServicesHost> StartAsync(DevelopmentOptions options, int port = 0,
        TimeProvider? clock = null, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls($"http://127.0.0.1:{port}");
        builder.WebHost.ConfigureKestrel(k => k.AddServerHeader = false);
        var app = builder.Build();
        app.MapDevelopmentServices(options, clock);
        await app.StartAsync(cancellationToken).ConfigureAwait(false);
        // Read after the start because with port 0 the system picks the port while binding; before
        // that the real number is not known.
        var address = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>()
            .Addresses.First();
        return new DevelopmentServicesHost(app, new Uri(address).Authority);
    }

    public async ValueTask DisposeAsync()
    {
        // The exchange lets just one caller stop the application, even when two dispose at once; a
        // later call goes straight to the application's own disposal.
        if (Interlocked.Exchange(ref _stopped, 1) == 0)
        {
            await _app.StopAsync().ConfigureAwait(false);
        }

        await _app.DisposeAsync().ConfigureAwait(false);
    }
}
