using System.Text.Json;
using Kestrel.Definition;
using Kestrel.Framework.Resource;

namespace Kestrel.Content.Publish;

/// <summary>
/// Publishes the built assets as a content update: every file under "Assets/Project" compressed into the update
/// folder's "resources", with the version list, and "version.json" with the version information the version server
/// answers. Each publish raises the resource version by one unless told which it is.
/// </summary>
internal static class ContentPublisher
{
    public const string ProjectFolder = "Assets/Project";
    public const string VersionFileName = "version.json";
    public const string ResourcesFolderName = "resources";

    private static readonly JsonSerializerOptions s_Json = new() { WriteIndented = true };

    public static VersionInfo Publish(string assetsRoot, string updateFolder, int? resourceVersion, bool forceUpdate, string? latestGameVersion)
    {
        string root = Path.GetFullPath(assetsRoot);
        string project = Path.Combine(root, ProjectFolder);
        if (!Directory.Exists(project))
        {
            throw new ContentException($"{project}: no built assets to publish; run build first.");
        }

        var resources = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(project, "*", SearchOption.AllDirectories))
        {
            string name = Path.GetRelativePath(root, file).Replace('\\', '/');
            // hidden files (".gitkeep") are not content
            if (name.Split('/').Any(part => part.StartsWith('.')))
            {
                continue;
            }

            resources[name] = File.ReadAllBytes(file);
        }

        string versionFile = Path.Combine(updateFolder, VersionFileName);
        int version = resourceVersion ?? PreviousVersion(versionFile) + 1;
        var list = ResourcePublisher.Publish(resources, version, Path.Combine(updateFolder, ResourcesFolderName));
        var info = new VersionInfo
        {
            ForceUpdateGame = forceUpdate,
            LatestGameVersion = latestGameVersion,
            InternalResourceVersion = version,
            // relative: the version server makes it absolute against its own address
            UpdatePrefixUri = ResourcesFolderName,
            VersionListLength = list.Length,
            VersionListHashCode = list.HashCode,
            VersionListCompressedLength = list.CompressedLength,
            VersionListCompressedHashCode = list.CompressedHashCode,
        };
        string temp = versionFile + ".tmp";
        File.WriteAllText(temp, JsonSerializer.Serialize(info, s_Json));
        File.Move(temp, versionFile, overwrite: true);
        return info;
    }

    private static int PreviousVersion(string versionFile)
    {
        if (!File.Exists(versionFile))
        {
            return 0;
        }

        try
        {
            return JsonSerializer.Deserialize<VersionInfo>(File.ReadAllText(versionFile))?.InternalResourceVersion ?? 0;
        }
        catch (JsonException e)
        {
            throw new ContentException($"{versionFile}: not version information: {e.Message}", e);
        }
    }
}
