/*
 * Runs the publish command in-process through ContentTool.Run and inspects the update folder it
 * leaves behind. The main test publishes twice and follows the chain a client depends on:
 * version.json leads to the compressed list, the list to its entries, and an entry to a stored
 * file. Each test works under its own random temporary root, which holds the assets and the output
 * side by side.
 */
using System.Text.Json;
using Kestrel.Definition;
using Kestrel.Framework.Resource;

namespace Kestrel.Content.Tests;

/// <summary>"publish": built assets into an update folder whose version information matches what it holds.</summary>
public sealed class PublishCommandTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "kestrel-publish-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The root appears only once something is written to it, so tests that fail on their
        // arguments may leave nothing to delete.
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }
    }

    private string Assets => Path.Combine(_root, "assets");

    private string Out => Path.Combine(_root, "update");

    private (int Code, string Stdout, string Stderr) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = ContentTool.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    private void Asset(string name, byte[] bytes)
    {
        string full = Path.Combine(Assets, name);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    /// <summary>
    /// Reads the file anew on each call, so it shows the state after the latest publish.
    /// </summary>
    private VersionInfo Info() => JsonSerializer.Deserialize<VersionInfo>(File.ReadAllText(Path.Combine(Out, "version.json")))!;

    [Fact]
    public void Each_publish_raises_the_resource_version_and_announces_the_list_it_wrote()
    {
        Asset("Assets/Project/DataTables/DramaConfig.bytes", [1, 2, 3]);
        // Lies inside the project folder, yet must stay out of the list: the single entry asserted
        // at the end leaves no room for it.
        Asset("Assets/Project/.gitkeep", []);
        Asset("Resources/BuildInfo.json", "{}"u8.ToArray()); // not under the project folder: not content

        Assert.Equal(0, Run("publish", "--assets", Assets, "--to", Out).Code);
        Assert.Equal(1, Info().InternalResourceVersion);
        // Same name, one byte longer, so the length of 4 checked below can only come from the
        // second publish.
        Asset("Assets/Project/DataTables/DramaConfig.bytes", [1, 2, 3, 4]);
        Assert.Equal(0, Run("publish", "--assets", Assets, "--to", Out).Code);

        var info = Info();
        Assert.Equal(2, info.InternalResourceVersion);
        Assert.False(info.ForceUpdateGame);
        // The list's remote name is derived from the hash of its uncompressed bytes, so finding
        // the file already ties version.json to this list.
        byte[] compressed = File.ReadAllBytes(Path.Combine(Out, "resources", VersionList.RemoteFileNameOf(info.VersionListHashCode)));
        Assert.Equal(info.VersionListCompressedLength, compressed.Length);
        Assert.Equal(info.VersionListCompressedHashCode, ResourceHash.Compute(compressed));
        // The announced uncompressed length is needed for unpacking. Both forms are checked
        // against their own hash: the compressed bytes above, the raw ones below.
        byte[] raw = ResourceCompression.Decompress(compressed, info.VersionListLength)!;
        Assert.Equal(info.VersionListHashCode, ResourceHash.Compute(raw));
        Assert.True(VersionList.TryParse(raw, out var list, out _));
        var entry = Assert.Single(list!.Resources);
        Assert.Equal(("Assets/Project/DataTables/DramaConfig.bytes", 4), (entry.Name, entry.Length));
        // A listed entry is of use only if its content is stored under the remote name derived
        // from that entry.
        Assert.True(File.Exists(Path.Combine(Out, "resources", VersionList.RemoteNameOf(entry))));
    }

    /// <summary>
    /// In turn: no target folder, an option without its value, and a resource version that is not a
    /// number.
    /// </summary>
    [Theory]
    [InlineData("publish")]
    [InlineData("publish", "--to")]
    [InlineData("publish", "--to", "x", "--resource-version", "zero")]
    public void Bad_arguments_fail_with_the_usage(params string[] args)
    {
        var (code, _, stderr) = Run(args);
        Assert.Equal(1, code);
        Assert.Contains("Usage: publish", stderr);
    }

    [Fact]
    public void Publishing_without_built_assets_says_so()
    {
        // No asset was written beforehand, so the assets folder does not exist at all.
        var (code, _, stderr) = Run("publish", "--assets", Assets, "--to", Out);
        Assert.Equal(1, code);
        Assert.Contains("run build first", stderr);
    }
}
