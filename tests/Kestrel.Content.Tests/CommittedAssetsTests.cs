/*
 * Holds the committed assets against the fixture's fresh build. Files maps both folders to
 * comparable relative names, the test walks the union of those names, and Same decides whether two
 * files count as equal. Every difference is gathered before the assertion, so one run names all
 * stale files. A second test checks that the story painter is repeatable, without which such a
 * comparison could not work.
 */
using SkiaSharp;

namespace Kestrel.Content.Tests;

/// <summary>The committed assets are what the content sources build to; a stale file is named so it can be rebuilt.</summary>
public sealed class CommittedAssetsTests(BuiltContentFixture built) : IClassFixture<BuiltContentFixture>
{
    [Fact]
    public void Rebuilding_the_content_reproduces_every_committed_asset()
    {
        var fresh = Files(built.Folder);
        var committed = Files(Repository.Assets);
        var stale = new List<string>();
        // The union finds files missing on either side; ordinal order keeps the message the same
        // on every machine.
        foreach (var name in fresh.Keys.Union(committed.Keys).Order(StringComparer.Ordinal))
        {
            if (!committed.ContainsKey(name))
            {
                stale.Add($"{name} is built but not committed");
            }
            else if (!fresh.ContainsKey(name))
            {
                stale.Add($"{name} is committed but no longer built");
            }
            else if (!Same(name, File.ReadAllBytes(fresh[name]), File.ReadAllBytes(committed[name])))
            {
                stale.Add($"{name} differs from a fresh build");
            }
        }

        Assert.True(stale.Count == 0, "Stale assets (run the content build): " + string.Join("; ", stale));
    }

    [Fact]
    public void A_story_picture_is_the_same_on_every_build_and_different_for_every_case()
    {
        var first = Build.StoryPainter.Paint(1);
        // Two separate byte arrays, compared by content and not by reference.
        Assert.Equal(first, Build.StoryPainter.Paint(1));
        Assert.NotEqual(first, Build.StoryPainter.Paint(2));
        using var bitmap = SKBitmap.Decode(first);
        Assert.Equal((Build.StoryPainter.Width, Build.StoryPainter.Height), (bitmap.Width, bitmap.Height));
    }

    private static Dictionary<string, string> Files(string root)
    {
        // Only these folders are compared, so other files under the assets root are never reported
        // as stale.
        var generated = new[] { Build.ContentBuilder.DataTablesFolder, Build.ContentBuilder.LocalizationFolder,
            Build.ContentBuilder.StoryFolder, Build.ContentBuilder.KnowledgeFolder };
        // An absent folder adds no names instead of throwing, so its files show up as missing on
        // that side. Forward slashes in the keys keep names and messages alike across platforms.
        return generated.Select(g => Path.Combine(root, g)).Where(Directory.Exists)
            .SelectMany(d => Directory.GetFiles(d, "*", SearchOption.AllDirectories))
            .ToDictionary(f => Path.GetRelativePath(root, f).Replace('\\', '/'), f => f);
    }

    /// <summary>Byte for byte, except that a JPEG may differ by rounding in another machine's drawing code.</summary>
    private static bool Same(string name, byte[] a, byte[] b)
    {
        if (a.AsSpan().SequenceEqual(b))
        {
            return true;
        }

        if (!name.EndsWith(".jpg", StringComparison.Ordinal))
        {
            return false;
        }

        using var x = SKBitmap.Decode(a);
        using var y = SKBitmap.Decode(b);
        // Decode gives null for bytes it cannot read. Equal dimensions also guarantee pixel arrays
        // of equal length, which the loop relies on when it indexes both.
        if (x is null || y is null || x.Width != y.Width || x.Height != y.Height)
        {
            return false;
        }

        long diff = 0;
        var px = x.Pixels;
        var py = y.Pixels;
        for (int i = 0; i < px.Length; i++)
        {
            diff += Math.Abs(px[i].Red - py[i].Red) + Math.Abs(px[i].Green - py[i].Green) + Math.Abs(px[i].Blue - py[i].Blue);
        }

        // The mean difference per colour channel must stay below one step of 255. A 100 by 100
        // picture has 30,000 channel values, so a total of 29,999 passes and 30,000 does not.
        // Alpha is not counted.
        return diff / (3.0 * px.Length) < 1.0;
    }
}
