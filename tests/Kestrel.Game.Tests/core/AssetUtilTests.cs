/*
 * Pins the asset paths built from short names, the list of data table names, and the conversions
 * between clock time and time stamps.
 */
using Kestrel.Utils;

namespace Kestrel.Game.Tests.core;

public sealed class AssetUtilTests
{
    [Fact]
    public void Paths_keep_slashes_of_the_short_name_and_pick_the_extension()
    {
        Assert.Equal("Assets/Project/DataTables/DramaConfig.bytes", AssetUtil.GetDataTableAsset("DramaConfig", true));
        Assert.Equal("Assets/Project/DataTables/DramaConfig.txt", AssetUtil.GetDataTableAsset("DramaConfig", false));
        Assert.Equal("Assets/Project/Sprites/Dynamic/Story/story3.jpg", AssetUtil.GetDynamicSpriteAsset("Story/story3", false));
        Assert.Equal("Assets/Project/Audio/UISounds/click.wav", AssetUtil.GetUISoundAsset("click"));
        // Checks the prefix alone, which leaves the extension of UI forms open.
        Assert.StartsWith("Assets/Project/UI/UIPrefabs/Main/MainView", AssetUtil.GetUIFormAsset("Main/MainView"));
    }

    [Fact]
    public void Table_names_are_a_fresh_list_each_call()
    {
        var first = AssetUtil.GetDataTableNames();
        Assert.Equal(new[] { "GlobalConfig", "DramaConfig" }, first);
        // If the list were shared between calls, this Clear would make the next count 0 instead of
        // 2.
        first.Clear();
        Assert.Equal(2, AssetUtil.GetDataTableNames().Count);
    }

    [Fact]
    public void Second_and_millisecond_time_stamps_agree()
    {
        long s = DateUtil.GetTimeStamp(true);
        long ms = DateUtil.GetTimeStamp(false);
        // A stamp in whole seconds loses the fraction: 10900 ms against 10 s differs by 0.9, which
        // is within the range.
        Assert.InRange(ms / 1000.0 - s, -1.0, 1.0);
        // 1704164645 is 03:04:05 UTC on 2 January 2024; the expected value is turned into local
        // time, so the test holds in any time zone.
        Assert.Equal(new DateTimeOffset(2024, 1, 2, 3, 4, 5, TimeSpan.Zero).LocalDateTime, DateUtil.GetFromTimeStampSeconds(1704164645));
    }
}
