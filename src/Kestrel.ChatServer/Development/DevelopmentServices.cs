/*
 * Binds the version, world time and remote configuration handlers to GET routes, then adds the
 * update routes, all over one options object. The handlers read it on each request, so later
 * changes to it show, except DropFirstResourceDownload, which is read once during mapping.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;

namespace Kestrel.ChatServer.Development;

/// <summary>Maps the development services next to whatever else the application serves.</summary>
public static class DevelopmentServices
{
    /// <summary>
    /// The endpoint classes are internal; these constants make their paths public.
    /// </summary>
    public const string VersionPath = VersionEndpoint.Path;
    public const string WorldTimePath = WorldTimeEndpoint.Path;
    public const string RemoteConfigPath = RemoteConfigEndpoint.Path;

    public static IEndpointRouteBuilder MapDevelopmentServices(this IEndpointRouteBuilder app, DevelopmentOptions options, TimeProvider? clock = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        var time = clock ?? TimeProvider.System;
        app.MapGet(VersionEndpoint.Path, () => VersionEndpoint.Handle(options));
        app.MapGet(WorldTimeEndpoint.Path, (Microsoft.AspNetCore.Http.HttpContext context) => WorldTimeEndpoint.Handle(context, options, time));
        app.MapGet(RemoteConfigEndpoint.Path, () => RemoteConfigEndpoint.Handle(options));
        app.MapUpdateEndpoints(options);
        return app;
    }
}
