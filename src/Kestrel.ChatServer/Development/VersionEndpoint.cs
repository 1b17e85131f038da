using System.Reflection;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Kestrel.ChatServer.Development;

/// <summary>"/version": answering at all is what tells a developer build that it sits in the studio's network.</summary>
internal static class VersionEndpoint
{
    public const string Path = "/version";

    public static Ok<VersionReply> Handle(DevelopmentOptions options)
        => TypedResults.Ok(new VersionReply(string.IsNullOrEmpty(options.Version) ? ServerVersion : options.Version));

    private static string ServerVersion { get; } =
        typeof(VersionEndpoint).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(VersionEndpoint).Assembly.GetName().Version?.ToString()
        ?? "0";
}
