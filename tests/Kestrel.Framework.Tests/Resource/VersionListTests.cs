/*
 * Exercises the version list's byte format, its refusal of damaged or path-escaping input,
 * length-bounded decompression, and a resource check run over real folders. The format tests work
 * on arrays alone. The check test lays out a packaged and a read-write folder under the temp path,
 * steps a world until the callbacks arrive, then looks at what is left on disk. Entry computes
 * lengths and hashes from real bytes, so its entries agree with their content, while ForgedList
 * writes the same layout by hand to carry names the normal route would not.
 */
using System.Text;
using Kestrel.Engine;
using Kestrel.Framework.Resource;

namespace Kestrel.Framework.Tests.Resource;

/// <summary>The version list's format and safety, and what a resource check does to the read-write folder.</summary>
public sealed class VersionListTests
{
    private static ResourceVersionEntry Entry(string name, byte[] bytes)
    {
        // Length and hash are taken twice, of the plain and of the compressed bytes, and the plain
        // pair goes first in the entry.
        byte[] compressed = ResourceCompression.Compress(bytes);
        return new ResourceVersionEntry(name, bytes.Length, ResourceHash.Compute(bytes), compressed.Length, ResourceHash.Compute(compressed));
    }

    [Fact]
    public void A_list_reads_back_as_written_and_a_cut_or_padded_one_is_refused()
    {
        // The second entry has a non-ASCII name and content, so the round trip also covers names
        // whose byte count differs from their character count.
        var list = new VersionList(7, [Entry("Assets/Project/a.bytes", [1, 2, 3]), Entry("Assets/Project/Localization/中文.txt", "文"u8.ToArray())]);
        byte[] bytes = list.Serialize();

        Assert.True(VersionList.TryParse(bytes, out var back, out _));
        Assert.Equal(7, back!.InternalResourceVersion);
        Assert.Equal(list.Resources, back.Resources);

        // One byte short and one byte long both fail: the parser must use up exactly the whole
        // array, and trailing data is not ignored.
        Assert.False(VersionList.TryParse(bytes[..^1], out _, out _));
        Assert.False(VersionList.TryParse([.. bytes, 0], out _, out _));
    }

    [Theory]
    [InlineData("../outside.bytes")]
    [InlineData("Assets/../../outside.bytes")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/Windows/win.ini")]
    [InlineData("Assets\\..\\x")]
    [InlineData("Assets//x")]
    [InlineData("Assets/./x")]
    [InlineData("")]
    public void A_list_that_names_a_path_outside_the_folder_is_refused_whole(string name)
    {
        Assert.False(VersionList.IsSafeName(name));
        // a hostile server could hand such a list over: it must not parse, whatever else it holds
        byte[] forged = ForgedList(("Assets/Project/ok.bytes", 1), (name, 1));
        // The first entry has an ordinary name, so one bad name is enough to reject the list as a
        // whole; the out value is null, not a partial list.
        Assert.False(VersionList.TryParse(forged, out var list, out _));
        Assert.Null(list);
    }

    /// <summary>A list written field by field, past the constructor's checks.</summary>
    private static byte[] ForgedList(params (string Name, int Length)[] entries)
    {
        using var stream = new MemoryStream();
        // Disposing the writer flushes it before ToArray runs, and leaveOpen keeps it from closing
        // the stream, which has its own using.
        using (var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            // A u8 literal goes out as four raw bytes, whereas the string overload used for the
            // name below puts a length prefix first.
            w.Write("KRVL"u8);
            // The cast matters: a bare 1 would pick the int overload and write four bytes,
            // shifting the fields after it.
            w.Write((byte)1);
            w.Write(1);
            w.Write(entries.Length);
            foreach (var (name, length) in entries)
            {
                w.Write(name);
                w.Write(length);
                w.Write(0);
                w.Write(0);
                w.Write(0);
            }
        }

        return stream.ToArray();
    }

    [Fact]
    public void A_gzip_bomb_is_stopped_one_byte_past_the_announced_length()
    {
        // The input is 1,048,576 zero bytes, which compress to a small fraction of that. With a
        // limit of 1000 the result is null, not a cut array; with the exact length everything
        // comes back. Bytes that are not compressed data also give null instead of an exception.
        byte[] compressed = ResourceCompression.Compress(new byte[1 << 20]);
        Assert.Null(ResourceCompression.Decompress(compressed, 1000));
        Assert.Equal(1 << 20, ResourceCompression.Decompress(compressed, 1 << 20)!.Length);
        Assert.Null(ResourceCompression.Decompress([1, 2, 3, 4], 10));
    }

    [Fact]
    public void Checking_keeps_sound_copies_deletes_stale_and_unlisted_ones_and_loads_the_downloaded_copy_first()
    {
        // The GUID gives each run its own root, so runs do not collide and the finally block can
        // delete the whole tree.
        string root = Path.Combine(Path.GetTempPath(), "kestrel-vl-" + Guid.NewGuid().ToString("N"));
        try
        {
            string packaged = Path.Combine(root, "ro");
            string readWrite = Path.Combine(root, "rw");
            byte[] oldTable = [1, 1, 1];
            byte[] newTable = [2, 2, 2, 2];
            byte[] text = "same"u8.ToArray();
            Write(packaged, "Assets/t.bytes", oldTable);
            Write(packaged, "Assets/u.txt", text);
            Write(readWrite, "Assets/t.bytes", [9]); // stale download
            Write(readWrite, "Assets/gone.bytes", [9]); // no longer listed
            // Neither folder holds newTable, so t.bytes has to be updated; u.txt is already right
            // in the packaged folder.
            var list = new VersionList(2, [Entry("Assets/t.bytes", newTable), Entry("Assets/u.txt", text)]);
            Write(readWrite, VersionList.LocalFileName, list.Serialize());

            using var world = new World();
            var go = new GameObject("Framework");
            go.AddComponent<EventComponent>();
            var resource = go.AddComponent<ResourceComponent>();
            resource.ResourceMode = ResourceMode.Updatable;
            resource.ReadOnlyPath = packaged;
            resource.ReadWritePath = readWrite;
            world.Step(1 / 60.0);

            // The local list written above carries version 2, so asking for 2 is up to date and
            // asking for 3 is not.
            Assert.Equal(CheckVersionListResult.Updated, resource.CheckVersionList(2));
            Assert.Equal(CheckVersionListResult.NeedUpdate, resource.CheckVersionList(3));

            (int Moved, int Removed, int Update, long Length, long Compressed)? result = null;
            // The tuple is nullable so that null can mean the callback has not come yet, even if
            // the counts were zero.
            resource.CheckResources((m, r, u, l, c) => result = (m, r, u, l, c));
            StepUntil(world, () => result is not null);
            // The one update is t.bytes, with its plain length of 4 and the compressed length from
            // the list. The removed count is 1 although both read-write files are gone afterwards,
            // so it is not the number of deleted files.
            Assert.Equal((0, 1, 1, (long)newTable.Length, (long)list.Resources[0].CompressedLength), result);
            Assert.False(File.Exists(Path.Combine(readWrite, "Assets/t.bytes")));
            Assert.False(File.Exists(Path.Combine(readWrite, "Assets/gone.bytes")));

            // a verified download in place is read before the packaged copy
            Write(readWrite, "Assets/t.bytes", newTable);
            byte[]? loaded = null;
            // The asset may arrive as raw bytes or as a text asset, and both are reduced to bytes.
            // Another type leaves loaded null and shows up as a timeout.
            resource.LoadAsset("Assets/t.bytes", new LoadAssetCallbacks((_, asset, _, _) => loaded = asset switch
            {
                byte[] b => b,
                TextAsset t => t.Bytes,
                _ => null,
            }));
            StepUntil(world, () => loaded is not null);
            Assert.Equal(newTable, loaded);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static void Write(string root, string name, byte[] bytes)
    {
        string full = Path.Combine(root, name);
        // Names contain subfolders, so the parent must exist before the write; an existing folder
        // is left as it is.
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    private static void StepUntil(World world, Func<bool> condition)
    {
        // The limit is five seconds of wall time, so a callback that does not come fails the test
        // instead of hanging it. The condition is tested before the first step, and the short
        // sleep gives background threads time to run.
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out");
            world.Step(1 / 60.0);
            Thread.Sleep(1);
        }
    }
}
