namespace Kestrel.ChatServer.Hosting;

/// <summary>
/// Finds the files the server is configured with. A relative path is looked for under the content root first (the
/// working directory, or the project folder under <c>dotnet run</c>), then in the packaged assets the build copies
/// beside the program in the game's layout, so the standalone server starts from a fresh clone.
/// </summary>
internal static class ServerFiles
{
    /// <summary>The packaged assets beside the program, as the game ships them.</summary>
    public static string PackagedAssets => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>
    /// The first place <paramref name="path"/> is that <paramref name="exists"/> accepts, or null; <c>Looked</c> names
    /// every place tried, for the refusal.
    /// </summary>
    public static (string? Found, string Looked) Find(string path, string contentRoot, Func<string, bool> exists)
    {
        var candidates = Path.IsPathRooted(path)
            ? [path]
            : new[] { Path.GetFullPath(path, contentRoot), Path.GetFullPath(path, PackagedAssets) }.Distinct().ToArray();
        return (candidates.FirstOrDefault(exists), string.Join(" or ", candidates.Select(c => $"'{c}'")));
    }
}
