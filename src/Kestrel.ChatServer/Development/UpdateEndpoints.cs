/*
 * Publishes one update folder over two GET routes. VersionAsync reads the version file anew for
 * each request and rewrites its prefix so that clients come back to this server, where
 * ResourceAsync turns the rest of the path into a file through TryResolve and sends its bytes.
 * Both answer 404 when no folder is configured or the file is missing. The routes of one mapping
 * share a OnceFlag, which can cut a single download short.
 */
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Kestrel.ChatServer.Development;

/// <summary>
/// The version server over a published update folder: "/update/{platform}/version.json" answers the version
/// information of the folder's "version.json" (a relative update prefix made absolute against this server), and
/// "/update/resources/..." serves the files of its "resources" folder. Nothing outside that folder is ever served.
/// </summary>
public static class UpdateEndpoints
{
    public const string VersionPathFormat = "/update/{0}/version.json";
    public const string ResourcesPath = "/update/resources";
    public const string VersionFileName = "version.json";
    public const string ResourcesFolderName = "resources";

    public static readonly IReadOnlyList<string> PlatformPaths = ["Windows", "MacOS", "Linux", "IOS", "Android"];

    public static IEndpointRouteBuilder MapUpdateEndpoints(this IEndpointRouteBuilder app, DevelopmentOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        // Created once per mapping and captured by the handler, so "once" counts over all requests
        // and not per client.
        var dropper = new OnceFlag(options.DropFirstResourceDownload);
        app.MapGet("/update/{platform}/version.json", (HttpContext context, string platform) => VersionAsync(context, platform, options));
        app.MapGet(ResourcesPath + "/{**path}", (HttpContext context, string? path) => ResourceAsync(context, path, options, dropper));
        return app;
    }

    private static async Task<IResult> VersionAsync(HttpContext context, string platform, DevelopmentOptions options)
    {
        // The platform is only checked, with case ("windows" gets 404); it does not select a file,
        // so each listed platform receives the same version information.
        if (!PlatformPaths.Contains(platform, StringComparer.Ordinal) || string.IsNullOrEmpty(options.UpdateFolder))
        {
            return TypedResults.NotFound();
        }

        string file = Path.Combine(Path.GetFullPath(options.UpdateFolder), VersionFileName);
        if (!File.Exists(file))
        {
            return TypedResults.NotFound();
        }

        // An array or a bare null ends in the Problem reply; text that is not JSON makes Parse
        // throw instead.
        if (JsonNode.Parse(await File.ReadAllTextAsync(file, context.RequestAborted).ConfigureAwait(false)) is not JsonObject info)
        {
            return TypedResults.Problem("The published version information is not an object.");
        }

        // A missing prefix counts as "resources", which leads to the resource route; a value that
        // is not a string throws.
        string prefix = info["UpdatePrefixUri"]?.GetValue<string>() ?? ResourcesFolderName;
        if (!Uri.TryCreate(prefix, UriKind.Absolute, out _))
        {
            // The closing slash matters: "resources" resolves to "/update/resources", but without
            // the slash it would replace "update" and give "/resources".
            var self = new Uri($"{context.Request.Scheme}://{context.Request.Host}/update/");
            info["UpdatePrefixUri"] = new Uri(self, prefix).ToString().TrimEnd('/');
        }

        return TypedResults.Text(info.ToJsonString(), "application/json");
    }

    private static async Task ResourceAsync(HttpContext context, string? path, DevelopmentOptions options, OnceFlag dropper)
    {
        if (string.IsNullOrEmpty(options.UpdateFolder) || !TryResolve(Path.Combine(options.UpdateFolder, ResourcesFolderName), path, out var file)
            || !File.Exists(file))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        byte[] bytes = await File.ReadAllBytesAsync(file, context.RequestAborted).ConfigureAwait(false);
        context.Response.ContentType = "application/octet-stream";
        // Announces the full size even when the body is about to be cut, so the client can tell
        // that bytes are missing: of 1001 announced, 500 arrive.
        context.Response.ContentLength = bytes.Length;
        // resource files are published compressed (".gz"); the version list is left whole
        if (bytes.Length > 1 && file.EndsWith(".gz", StringComparison.Ordinal) && dropper.TryTake())
        {
            // TryTake comes last in the condition, so a request for another kind of file does not
            // use up the one drop.
            await context.Response.Body.WriteAsync(bytes.AsMemory(0, bytes.Length / 2), context.RequestAborted).ConfigureAwait(false);
            // Pushes the half out first; the abort could otherwise discard it while still
            // buffered.
            await context.Response.Body.FlushAsync(context.RequestAborted).ConfigureAwait(false);
            context.Abort();
            return;
        }

        await context.Response.Body.WriteAsync(bytes, context.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>The file of a request path inside <paramref name="root"/>; refuses anything that would leave it.</summary>
    internal static bool TryResolve(string root, string? relative, out string fullPath)
    {
        fullPath = string.Empty;
        // A backslash separates folders on Windows, but the split below only looks for "/", so it
        // is refused here.
        if (string.IsNullOrEmpty(relative) || relative.Contains('\0') || relative.Contains('\\') || Path.IsPathRooted(relative))
        {
            return false;
        }

        foreach (var part in relative.Split('/'))
        {
            // Empty parts are refused too, so "a//b" and "a/" fail as "../a" does.
            if (part is "" or "." or "..")
            {
                return false;
            }
        }

        string rootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        string candidate = Path.GetFullPath(Path.Combine(rootFull, relative));
        // The separator is part of the comparison; without it a sibling such as "resources2" would
        // pass as lying inside "resources".
        if (!candidate.StartsWith(rootFull + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            return false;
        }

        fullPath = candidate;
        return true;
    }

    private sealed class OnceFlag(bool armed)
    {
        private int _armed = armed ? 1 : 0;

        /// <summary>
        /// Exchange returns the old value while clearing it, so among simultaneous requests just
        /// one sees 1, and nothing arms the flag again.
        /// </summary>
        public bool TryTake() => Interlocked.Exchange(ref _armed, 0) == 1;
    }
}
