using System.Text;

namespace Kestrel.Framework.Resource;

/// <summary>
/// Every resource of one resource version with the lengths and hashes its bytes must have. Stored as a small binary
/// record; a list whose names could reach outside the resource folder is refused as a whole, so nothing downloaded
/// on its say-so can land anywhere else.
/// </summary>
public sealed class VersionList
{
    /// <summary>The name of the local copy in the resource folder.</summary>
    public const string LocalFileName = "GameResourceVersion.dat";

    private const int MaxResources = 100_000;
    private static readonly byte[] Magic = "KRVL"u8.ToArray();
    private const byte FormatVersion = 1;

    private readonly Dictionary<string, ResourceVersionEntry> _byName;

    public VersionList(int internalResourceVersion, IEnumerable<ResourceVersionEntry> resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        InternalResourceVersion = internalResourceVersion;
        var list = new List<ResourceVersionEntry>();
        _byName = new Dictionary<string, ResourceVersionEntry>(StringComparer.Ordinal);
        foreach (var entry in resources)
        {
            if (!IsSafeName(entry.Name))
            {
                throw new ArgumentException($"'{entry.Name}' is not a resource path inside the resource folder.", nameof(resources));
            }

            if (entry.Length < 0 || entry.CompressedLength < 0)
            {
                throw new ArgumentException($"'{entry.Name}' has a negative length.", nameof(resources));
            }

            if (!_byName.TryAdd(entry.Name, entry))
            {
                throw new ArgumentException($"'{entry.Name}' is listed twice.", nameof(resources));
            }

            list.Add(entry);
        }

        Resources = list;
    }

    public int InternalResourceVersion { get; }

    public IReadOnlyList<ResourceVersionEntry> Resources { get; }

    public bool TryGetResource(string name, out ResourceVersionEntry entry) => _byName.TryGetValue(name, out entry);

    /// <summary>The name of a published version list, by its hash, so that an address never serves two different lists.</summary>
    public static string RemoteFileNameOf(int hashCode) => $"GameResourceVersion.{unchecked((uint)hashCode):x8}.dat";

    /// <summary>Where a published resource sits under the update prefix: its path, its hash, compressed.</summary>
    public static string RemoteNameOf(ResourceVersionEntry entry) => $"{entry.Name}.{unchecked((uint)entry.HashCode):x8}.gz";

    /// <summary>
    /// A resource path the lists may name: relative, forward slashes, no empty, "." or ".." part, no control or
    /// drive characters.
    /// </summary>
    public static bool IsSafeName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 1024 || name[0] == '/' || name[^1] == '/')
        {
            return false;
        }

        foreach (char c in name)
        {
            if (char.IsControl(c) || c is '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|')
            {
                return false;
            }
        }

        foreach (var part in name.Split('/'))
        {
            if (part.Length == 0 || part == "." || part == ".." || part.EndsWith('.') || part.EndsWith(' '))
            {
                return false;
            }
        }

        return true;
    }

    public byte[] Serialize()
    {
        using var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            writer.Write(Magic);
            writer.Write(FormatVersion);
            writer.Write(InternalResourceVersion);
            writer.Write(Resources.Count);
            foreach (var r in Resources)
            {
                writer.Write(r.Name);
                writer.Write(r.Length);
                writer.Write(r.HashCode);
                writer.Write(r.CompressedLength);
                writer.Write(r.CompressedHashCode);
            }
        }

        return stream.ToArray();
    }

    /// <summary>Reads a list; false with the reason for anything malformed or unsafe.</summary>
    public static bool TryParse(byte[] bytes, out VersionList? list, out string error)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        list = null;
        try
        {
            using var reader = new BinaryReader(new MemoryStream(bytes, writable: false), Encoding.UTF8);
            if (!reader.ReadBytes(Magic.Length).AsSpan().SequenceEqual(Magic) || reader.ReadByte() != FormatVersion)
            {
                error = "Not a version list.";
                return false;
            }

            int version = reader.ReadInt32();
            int count = reader.ReadInt32();
            if (count is < 0 or > MaxResources)
            {
                error = $"A version list of {count} resources.";
                return false;
            }

            var entries = new List<ResourceVersionEntry>(count);
            for (int i = 0; i < count; i++)
            {
                entries.Add(new ResourceVersionEntry(reader.ReadString(), reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt32()));
            }

            if (reader.BaseStream.Position != bytes.Length)
            {
                error = "Bytes after the last resource.";
                return false;
            }

            list = new VersionList(version, entries);
            error = string.Empty;
            return true;
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or ArgumentException or FormatException)
        {
            error = e.Message;
            return false;
        }
    }
}
