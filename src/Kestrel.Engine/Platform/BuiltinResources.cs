namespace Kestrel.Engine;

/// <summary>
/// The resources built into the application (build configuration, build information), loaded by bare name from
/// one folder. A name is a file name without its extension; ".json", ".txt" and ".bytes" are tried in that order.
/// </summary>
public static class BuiltinResources
{
    private static readonly string[] s_Extensions = [".json", ".txt", ".bytes"];
    private static string s_Root = DefaultRoot;

    /// <summary>"assets/Resources" beside the executable.</summary>
    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "assets", "Resources");

    /// <summary>The folder the resources are read from; the host or a test may point it elsewhere.</summary>
    public static string Root
    {
        get => Volatile.Read(ref s_Root);
        set
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(value);
            Volatile.Write(ref s_Root, Path.GetFullPath(value));
        }
    }

    /// <summary>Back to <see cref="DefaultRoot"/>.</summary>
    public static void ResetRoot() => Volatile.Write(ref s_Root, DefaultRoot);

    /// <summary>
    /// The resource of that name, or null when there is none. Only bare names are accepted: anything that could
    /// reach outside the folder ("..", a rooted path, a separator) is refused.
    /// </summary>
    public static TextAsset? Load(string name)
    {
        if (!IsBareName(name))
        {
            Debug.LogWarning($"Refusing to load the built-in resource '{name}': only a bare name is accepted.");
            return null;
        }

        string root = Root;
        foreach (string extension in s_Extensions)
        {
            string path = Path.Combine(root, name + extension);
            if (!File.Exists(path))
            {
                continue;
            }

            try
            {
                return new TextAsset(name, File.ReadAllBytes(path));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"Could not read the built-in resource '{path}': {e.Message}");
                return null;
            }
        }

        return null;
    }

    private static bool IsBareName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(name))
        {
            return false;
        }

        // both separators on every platform: a resource name must mean the same file everywhere
        return name.IndexOfAny(['/', '\\', Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar, ':', '\0']) < 0;
    }
}
