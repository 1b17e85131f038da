/*
 * Serves the configured key and text pairs as JSON, copying them into a new dictionary for each
 * request so that the reply does not share the options' own.
 */
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Kestrel.ChatServer.Development;

/// <summary>"/api/remote-config": the document the game's remote-configuration client fetches.</summary>
internal static class RemoteConfigEndpoint
{
    public const string Path = "/api/remote-config";

    public static Ok<RemoteConfigReply> Handle(DevelopmentOptions options)
        => TypedResults.Ok(new RemoteConfigReply(new Dictionary<string, string>(options.RemoteConfig, StringComparer.Ordinal)));
}
