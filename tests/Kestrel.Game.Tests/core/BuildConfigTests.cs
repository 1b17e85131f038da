/*
 * Checks the build configuration and the resource folder it is loaded from. BuildConfig.Load reads
 * through BuiltinResources, whose static Root decides the folder: tests that leave it alone see
 * the shipped file, the others point it at a temporary folder. FindEmpty walks a loaded
 * configuration and lists members without a value, which is how a key that does not match its
 * member is caught. The remaining tests pin the order of extensions and the refusal of names that
 * contain a path.
 */
using System.Collections;
using System.Reflection;
using Kestrel.Definition;
using Kestrel.Engine;

namespace Kestrel.Game.Tests.core;

public sealed class BuildConfigTests : IDisposable
{
    /// <summary>
    /// Root is static, so a temporary folder left in it would still be searched by later tests
    /// after it has been deleted.
    /// </summary>
    public void Dispose() => BuiltinResources.ResetRoot();

    [Fact]
    public void The_shipped_configuration_fills_every_member()
    {
        var config = BuildConfig.Load();

        // a member whose JSON key is misspelt would stay at its empty default
        var empty = new List<string>();
        // The paths start with the class name, so a failure names the member, for example
        // BuildConfig.MarmotI18n.AppName.
        FindEmpty(config, nameof(BuildConfig), empty);
        Assert.Empty(empty);

        var channel = config.MarmotI18n;
        Assert.Equal("Kestrel", channel.AppName);
        Assert.Equal("com.kestrel.detective", channel.PackageName);
        Assert.Contains("sim-rewarded-1", channel.AdConfig.RewardAdIds);
    }

    [Fact]
    public void The_ad_scene_ids_come_from_the_configuration()
    {
        var scenes = BuildConfig.Load().AdScene;
        Assert.Equal(scenes.LevelRetry, Constant.Ad.LevelRetry);
        Assert.Equal(scenes.AskTimeAdd, Constant.Ad.AskTimeAdd);
        // Guards against both constants being read from the same key, which comparing them with
        // the configuration might not show.
        Assert.NotEqual(Constant.Ad.LevelRetry, Constant.Ad.AskTimeAdd);
    }

    [Fact]
    public void A_missing_configuration_is_logged_and_gives_empty_records()
    {
        using var folder = new TempFolder();
        using var log = new LogCapture();
        // The folder is empty, so Load finds no configuration; it must log an error and still
        // return records that can be read without null checks.
        BuiltinResources.Root = folder.Path;

        var config = BuildConfig.Load();

        Assert.Empty(config.MarmotI18n.AdConfig.RewardAdIds);
        Assert.Equal(string.Empty, config.MarmotI18n.SingularConfig.APIKey);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("'BuildConfig' is missing", StringComparison.Ordinal));
    }

    [Fact]
    public void Resources_are_found_by_bare_name_trying_json_then_txt_then_bytes()
    {
        using var folder = new TempFolder();
        BuiltinResources.Root = folder.Path;
        // The .txt is written before the .json, so the result below follows the order of
        // extensions and not the order of creation.
        folder.Write("Both.txt", "text");
        folder.Write("Both.json", "json");
        folder.Write("Raw.bytes", new byte[] { 1, 2, 3 });

        Assert.Equal("json", BuiltinResources.Load("Both")!.Text);
        Assert.Equal(new byte[] { 1, 2, 3 }, BuiltinResources.Load("Raw")!.Bytes);
        Assert.Equal("Raw", BuiltinResources.Load("Raw")!.Name);
        Assert.Null(BuiltinResources.Load("Absent"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("..")]
    [InlineData("../BuildConfig")]
    [InlineData("Resources/BuildConfig")]
    [InlineData("Resources\\BuildConfig")]
    [InlineData("/etc/hostname")]
    [InlineData("C:\\BuildConfig")]
    public void Names_that_could_leave_the_folder_are_refused(string name)
    {
        using var folder = new TempFolder();
        // a real file one level up and one level down, so that only the refusal can give null
        folder.Write("Resources/Resources/BuildConfig.json", "{}");
        folder.Write("BuildConfig.json", "{}");
        // Root is the middle folder: "../BuildConfig" would reach the outer file and
        // "Resources/BuildConfig" the inner one.
        BuiltinResources.Root = System.IO.Path.Combine(folder.Path, "Resources");
        using var log = new LogCapture();

        Assert.Null(BuiltinResources.Load(name));
        // Null alone would also be the answer for an absent resource; the warning shows that the
        // name was refused before that.
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("Refusing", StringComparison.Ordinal));
    }

    /// <summary>
    /// Goes through the public properties of a record and adds the dotted path of each one that is
    /// null, "", 0 or an empty collection. Other objects are taken as nested records and walked in
    /// turn. The elements of a collection are not looked into, and a false bool is not reported,
    /// since bool has no public properties to walk.
    /// </summary>
    private static void FindEmpty(object record, string path, List<string> empty)
    {
        foreach (var p in record.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            object? value = p.GetValue(record);
            string at = path + "." + p.Name;
            switch (value)
            {
                case null:
                case string s when s.Length == 0:
                case int i when i == 0:
                case ICollection { Count: 0 }:
                    empty.Add(at);
                    break;
                // Filled strings, numbers and collections stop here. Without this case a string
                // would reach the default branch, where reading its indexer without an index
                // throws.
                case string or int or ICollection:
                    break;
                default:
                    FindEmpty(value, at, empty);
                    break;
            }
        }
    }
}
