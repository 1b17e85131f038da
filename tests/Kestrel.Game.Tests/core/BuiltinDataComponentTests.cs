/*
 * Covers two duties of the built-in data component: taking down the loading screen and reading the
 * build information. CloseLoading finds its target by tag and may be called when there is none.
 * InitBuildInfo parses the text in BuildInfoTextAsset into BuildInfo, which stays null if the text
 * is missing or unreadable. The versions compiled into the build then replace those from the text
 * through StampBuildVersions, which the last two theories call directly. A test that wants its own
 * text must assign it before InitBuildInfo.
 */
using Kestrel.Engine;

namespace Kestrel.Game.Tests.core;

public sealed class BuiltinDataComponentTests
{
    [Fact]
    public void Closing_the_loading_screen_destroys_only_the_object_tagged_loading()
    {
        using var scene = new GameScene().Started();
        var canvas = new GameObject("Canvas");
        var loading = new GameObject("LoadingView") { Tag = "Loading" };
        // Puts the tagged object between an untagged parent and an untagged child, to show that
        // destruction goes down the tree and not up.
        loading.Transform.SetParent(canvas.Transform);
        var spinner = new GameObject("Spinner");
        spinner.Transform.SetParent(loading.Transform);

        scene.BuiltinData.CloseLoading();
        // The outcome is checked after a frame, so the test does not demand that the objects are
        // gone as soon as CloseLoading returns.
        scene.Step();

        Assert.False(loading.IsAlive);
        Assert.False(spinner.IsAlive);
        Assert.True(canvas.IsAlive);
        Assert.True(scene.Root.IsAlive);
    }

    [Fact]
    public void Closing_without_a_loading_screen_does_nothing()
    {
        using var scene = new GameScene().Started();
        var other = new GameObject("Main") { Tag = "Untagged" };

        scene.BuiltinData.CloseLoading();
        scene.Step();
        scene.BuiltinData.CloseLoading(); // the second call, after the screen is gone, is just as harmless

        Assert.True(other.IsAlive);
        Assert.True(scene.Root.IsAlive);
    }

    [Fact]
    public void The_shipped_build_information_is_read_and_has_no_version_check_address()
    {
        using var scene = new GameScene().Started();
        // Starting the scene does not read the build information; it stays null until
        // InitBuildInfo is called.
        Assert.Null(scene.BuiltinData.BuildInfo);

        scene.BuiltinData.InitBuildInfo();

        var info = Assert.IsType<Kestrel.Definition.BuildInfo>(scene.BuiltinData.BuildInfo);
        Assert.False(string.IsNullOrEmpty(info.GameVersion));
        Assert.True(info.InternalGameVersion > 0);
        // Empty and not null: the shipped text contains this member with an empty value, whereas a
        // text without it gives null, as a later test shows.
        Assert.Equal(string.Empty, info.CheckVersionUrl);
    }

    /// <summary>
    /// The null row means no text asset at all; the other rows are assets whose text is empty,
    /// blank or broken JSON.
    /// </summary>
    public static TheoryData<string?> NoBuildInformation => new() { null, "", "   ", "{ not json" };

    [Theory]
    [MemberData(nameof(NoBuildInformation))]
    public void Missing_empty_or_unreadable_build_information_leaves_it_null(string? text)
    {
        using var scene = new GameScene().Started();
        scene.BuiltinData.BuildInfoTextAsset = text is null ? null : new TextAsset("BuildInfo", System.Text.Encoding.UTF8.GetBytes(text));

        scene.BuiltinData.InitBuildInfo();

        Assert.Null(scene.BuiltinData.BuildInfo);
    }

    [Fact]
    public void Build_information_members_not_in_the_text_keep_their_defaults()
    {
        using var scene = new GameScene().Started();
        // Unknown matches no member and must be ignored, while the members that are left out keep
        // their initial values.
        scene.BuiltinData.BuildInfoTextAsset = new TextAsset("BuildInfo", """{"AndroidAppUrl":"https://store.example/kestrel","Unknown":1}"""u8.ToArray());

        scene.BuiltinData.InitBuildInfo();

        var info = scene.BuiltinData.BuildInfo!;
        Assert.Equal("https://store.example/kestrel", info.AndroidAppUrl);
        Assert.Null(info.CheckVersionUrl);
    }

    [Fact]
    public void The_versions_the_build_was_made_with_win_over_the_file_and_decide_the_forced_update()
    {
        // the test build is made with the defaults of the build properties
        Assert.Equal("1.0.0", BuiltVersions.GameVersion);
        Assert.Equal(1, BuiltVersions.InternalGameVersion);
        using var scene = new GameScene().Started();
        scene.BuiltinData.BuildInfoTextAsset = new TextAsset("BuildInfo", """{"GameVersion":"0.1.0","InternalGameVersion":0}"""u8.ToArray());

        scene.BuiltinData.InitBuildInfo();

        var info = scene.BuiltinData.BuildInfo!;
        // The text said 0.1.0 and 0; both were replaced by the 1.0.0 and 1 of the build.
        Assert.Equal(("1.0.0", 1), (info.GameVersion, info.InternalGameVersion));
        // ForceUpdateGame is true in both calls, so the version decides: a latest version equal to
        // the stamped 1.0.0 does not target this build, 1.0.1 does.
        Assert.False(Kestrel.Procedure.ProcedureCheckVersion.TargetsBuild(new Kestrel.Definition.VersionInfo { ForceUpdateGame = true, LatestGameVersion = "1.0.0" }, info));
        Assert.True(Kestrel.Procedure.ProcedureCheckVersion.TargetsBuild(new Kestrel.Definition.VersionInfo { ForceUpdateGame = true, LatestGameVersion = "1.0.1" }, info));
    }

    /// <summary>
    /// Null, "" and 0 mean that the build gave no value. The two values fall back separately:
    /// "2.0.0" with 0 takes the version from the build and keeps the 7 of the file.
    /// </summary>
    [Theory]
    [InlineData("2.3.0", 23, "2.3.0", 23)]
    [InlineData(null, 0, "1.5.0", 7)]
    [InlineData("", 0, "1.5.0", 7)]
    [InlineData("2.0.0", 0, "2.0.0", 7)]
    public void A_build_without_a_version_keeps_the_files(string? built, int builtInternal, string expected, int expectedInternal)
    {
        var info = new Kestrel.Definition.BuildInfo { GameVersion = "1.5.0", InternalGameVersion = 7 };

        BuiltinDataComponent.StampBuildVersions(info, built, builtInternal);

        Assert.Equal((expected, expectedInternal), (info.GameVersion, info.InternalGameVersion));
    }

    /// <summary>
    /// A null or blank address leaves the file's empty one as it is. The {0} must come through
    /// unfilled, since stamping copies the address without formatting it.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData(" ", "")]
    [InlineData("http://updates.test/update/{0}/version.json", "http://updates.test/update/{0}/version.json")]
    public void A_build_made_with_a_version_server_names_it_over_the_files_empty_address(string? built, string expected)
    {
        var info = new Kestrel.Definition.BuildInfo { CheckVersionUrl = "" };

        BuiltinDataComponent.StampBuildVersions(info, null, 0, built);

        Assert.Equal(expected, info.CheckVersionUrl);
    }
}
