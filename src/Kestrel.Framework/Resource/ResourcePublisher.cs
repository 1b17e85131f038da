namespace Kestrel.Framework.Resource;

/// <summary>
/// Writes a resource set the way the updatable modes download it: every resource compressed under
/// <see cref="VersionList.RemoteNameOf"/>, and the compressed version list under <see cref="VersionList.RemoteFileNameOf"/>,
/// all inside one folder that a server serves as the update prefix.
/// </summary>
public static class ResourcePublisher
{
    /// <summary>Publishes every file under <paramref name="sourceFolder"/> (names relative to it, forward slashes).</summary>
    public static VersionListInfo Publish(string sourceFolder, int internalResourceVersion, string outputFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(sourceFolder);
        string root = Path.GetFullPath(sourceFolder);
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            string name = Path.GetRelativePath(root, file).Replace('\\', '/');
            files[name] = File.ReadAllBytes(file);
        }

        return Publish(files, internalResourceVersion, outputFolder);
    }

    /// <summary>Publishes the given resources, asset path to bytes.</summary>
    public static VersionListInfo Publish(IEnumerable<KeyValuePair<string, byte[]>> resources, int internalResourceVersion, string outputFolder)
    {
        ArgumentNullException.ThrowIfNull(resources);
        ArgumentException.ThrowIfNullOrEmpty(outputFolder);
        string output = Path.GetFullPath(outputFolder);
        var entries = new List<ResourceVersionEntry>();
        foreach (var (name, bytes) in resources)
        {
            if (!VersionList.IsSafeName(name))
            {
                throw new ArgumentException($"'{name}' cannot be published: not a plain relative resource path.", nameof(resources));
            }

            byte[] compressed = ResourceCompression.Compress(bytes);
            var entry = new ResourceVersionEntry(name, bytes.Length, ResourceHash.Compute(bytes), compressed.Length, ResourceHash.Compute(compressed));
            WriteAtomically(Path.Combine(output, VersionList.RemoteNameOf(entry)), compressed);
            entries.Add(entry);
        }

        byte[] list = new VersionList(internalResourceVersion, entries).Serialize();
        byte[] compressedList = ResourceCompression.Compress(list);
        var info = new VersionListInfo(internalResourceVersion, list.Length, ResourceHash.Compute(list), compressedList.Length, ResourceHash.Compute(compressedList));
        WriteAtomically(Path.Combine(output, VersionList.RemoteFileNameOf(info.HashCode)), compressedList);
        return info;
    }

    internal static void WriteAtomically(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }
}
