/*
 * Checks the case progress over a real loaded table: which cases open at start-up, what answering
 * changes, the question allowances, the play-through counts and the story picture. Each test
 * builds a CaseScene, whose constructor loads the rows and runs Drama.Init, so stored state has to
 * be in the settings passed to it. The tests then call the component, or fire events for the
 * picture, and compare both its answers and the stored settings. Open condenses the state of the
 * cases into one string for those comparisons.
 */
using Kestrel.Engine;
using Kestrel.Framework;
using Kestrel.Framework.UI;
using Kestrel.GamePlay.Drama;
using Kestrel.UI;
using Kestrel.Utils;

namespace Kestrel.Game.Tests.cases;

public sealed class DramaComponentTests
{
    // three cases in sequence A (id 10, order 1), B (id 20, order 2), C (id 30, order 3); only A open in the table
    private static readonly string[] ThreeCases = { CaseScene.Row(20, 2, 0), CaseScene.Row(10, 1, 1), CaseScene.Row(30, 3, 0) };

    /// <summary>
    /// Prepares the store as an earlier run would have left it. It must be filled before the scene
    /// is built, since start-up reads it.
    /// </summary>
    private static MemorySettingHelper Stored(params (string Key, int Value)[] values)
    {
        var s = new MemorySettingHelper();
        foreach (var (k, v) in values)
        {
            s.SetInt(k, v);
        }

        return s;
    }

    /// <summary>
    /// Lists cases in sequence order as "id:state". A locked case shows as Locked whatever its pass
    /// state, for example "10:Failed 20:None 30:Locked".
    /// </summary>
    private static string Open(DramaComponent d) =>
        string.Join(" ", d.GetAllDramas().Select(x => $"{x.Id}:{(x.IsUnlocked ? x.PassState.ToString() : "Locked")}"));

    /// <summary>
    /// Stored states read back as 0 for None, 1 for Failed and 2 for Passed. In the last row, 20
    /// opens because 10 before it was answered, 30 opens from its stored 0, and the state of 40 is
    /// ignored because the table has no such case.
    /// </summary>
    public static TheoryData<string, (string, int)[], string> StartUpCases => new()
    {
        { "nothing stored: only the table's open case is open", Array.Empty<(string, int)>(), "10:None 20:Locked 30:Locked" },
        { "a stored 0 opens a case the table keeps locked", new[] { ("drama_state_20", 0) }, "10:None 20:None 30:Locked" },
        { "a failed case before a locked one opens it", new[] { ("drama_state_10", 1) }, "10:Failed 20:None 30:Locked" },
        {
            "the repair and a stored state together",
            new[] { ("drama_state_10", 2), ("drama_state_30", 0), ("drama_state_40", 0) },
            "10:Passed 20:None 30:None"
        },
    };

    [Theory]
    [MemberData(nameof(StartUpCases))]
    public void Start_up_opens_cases_from_the_table_the_store_and_the_repair(string why, (string, int)[] stored, string expected)
    {
        using var scene = new CaseScene(ThreeCases, Stored(stored));
        Assert.True(scene.Drama.Initialized, why);
        Assert.Equal(expected, Open(scene.Drama));
    }

    [Fact]
    public void Two_repair_gaps_open_one_case_per_start_up()
    {
        // The first gap: A is passed while B is still locked.
        var settings = Stored(("drama_state_10", 2));
        var four = ThreeCases.Append(CaseScene.Row(40, 4, 0)).ToArray();
        settings.SetInt("drama_state_30", 1); // C answered, D locked: a second gap
        using (var first = new CaseScene(four, settings))
        {
            Assert.Equal("10:Passed 20:None 30:Failed 40:Locked", Open(first.Drama));
        }

        // The same settings object is used for both starts. The first opened only B; the second
        // finds B open and goes on to the gap between C and D.
        using var second = new CaseScene(four, settings);
        Assert.Equal("10:Passed 20:None 30:Failed 40:None", Open(second.Drama));
    }

    [Fact]
    public void Answering_opens_the_next_case_right_or_wrong_and_keeps_a_solved_one()
    {
        using var scene = new CaseScene(ThreeCases);
        var d = scene.Drama;
        // Rows built by CaseScene.Row have culprit 2 unless told otherwise, so option 2 is right
        // and option 1 is wrong.
        Assert.True(d.CheckResult(10, 2));
        Assert.False(d.CheckResult(20, 1)); // wrong: C opens all the same
        Assert.Equal("10:Passed 20:Failed 30:None", Open(d));
        Assert.Equal(1, scene.Settings.GetInt("drama_state_20"));

        // Solving A a second time reaches the step that opens B, which must not put B's Failed
        // state back to None.
        d.ResetDrama(10);
        d.CheckResult(10, 2);
        Assert.Equal("10:Passed 20:Failed 30:None", Open(d)); // B keeps its state
    }

    [Fact]
    public void Checking_a_locked_or_unknown_case_is_false_and_stores_nothing()
    {
        using var scene = new CaseScene(ThreeCases);
        var before = scene.Scene.SettingNames();
        // Option 2 would be right for this case, so the false comes from the lock and not from the
        // answer.
        Assert.False(scene.Drama.CheckResult(30, 2));
        Assert.False(scene.Drama.CheckResult(99, 1));
        Assert.Equal(before, scene.Scene.SettingNames());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Answering_the_last_case_opens_the_rate_popup_half_a_second_later(bool right)
    {
        // The stored 0 opens C directly, so the last case can be answered while B is still locked.
        using var scene = new CaseScene(ThreeCases, Stored(("drama_state_30", 0)));
        // Registers the popup under its asset name, so the form can be loaded without a packaged
        // file.
        scene.Resource.RegisterTemplate(AssetUtil.GetUIFormAsset("Popup/RatePopup"),
            new ObjectTemplate("RatePopup", root => root.AddComponent<PlainPopup>()));
        scene.Scene.World.Clock.TimeScale = 0f; // the delay runs in real time

        scene.Drama.CheckResult(30, right ? 2 : 1);
        for (int i = 0; i < 27; i++)
        {
            scene.Scene.Step(); // 0.45 s
        }

        Assert.False(scene.UI.HasPopup("RatePopup"));
        // and not much later: by 0.55 s (the form opens the frame after its load)
        for (int i = 0; i < 6 && !scene.UI.HasPopup("RatePopup"); i++)
        {
            scene.Scene.Step();
        }

        Assert.True(scene.UI.HasPopup("RatePopup"), "the rate popup opened by 0.55 s");
        Assert.Equal("10:None 20:Locked 30:" + (right ? "Passed" : "Failed"), Open(scene.Drama)); // nothing after the last
    }

    /// <summary>
    /// Has no behaviour of its own; the test only needs a form that can open.
    /// </summary>
    private sealed class PlainPopup : UIFormLogic
    {
    }

    [Fact]
    public void Question_allowance_counts_down_to_zero_up_with_ads_and_resets_to_the_table()
    {
        using var scene = new CaseScene(ThreeCases, Stored(("drama_role_chat_count_10_3", 7)));
        var d = scene.Drama;
        Assert.Equal(7, d.GetRole(10, 3)!.ChatCount); // a stored count wins over the table's
        Assert.Equal(3, scene.Settings.GetInt("drama_role_chat_count_10_1")); // the table's count is stored on first read

        // Five decreases on an allowance of 3: the count reaches 0 after the third and must stay
        // there instead of going negative.
        for (int i = 0; i < 5; i++)
        {
            d.DecreaseChatCount(10, 1);
        }

        Assert.Equal(0, d.GetRole(10, 1)!.ChatCount);
        d.AddChatCount(10, 1);
        d.AddChatCount(10, 1);
        Assert.Equal(2, scene.Settings.GetInt("drama_role_chat_count_10_1"));

        // Unknown ids must be ignored without an exception.
        d.AddChatCount(10, 9); // unknown role
        d.DecreaseChatCount(99, 1); // unknown case
        d.ResetDrama(10);
        // Role 3 had started from a stored 7, so the reset takes its value from the table and also
        // overwrites the store.
        Assert.Equal(new[] { 3, 3, 3 }, d.Select(10)!.RoleList.Select(r => r.ChatCount));
        Assert.Equal(3, scene.Settings.GetInt("drama_role_chat_count_10_3"));
    }

    [Fact]
    public void Sequence_queries_follow_order_not_id()
    {
        using var scene = new CaseScene(ThreeCases, Stored(("drama_state_20", 0)));
        var d = scene.Drama;
        Assert.Equal(new[] { 10, 20, 30 }, d.GetAllDramas().Select(x => x.Id));
        Assert.Equal(20, d.GetNextDramaId(10));
        // The result is -1 both for the last case and for an unknown one, so it cannot tell them
        // apart; IsLastDrama does, returning false for 99.
        Assert.Equal(-1, d.GetNextDramaId(30));
        Assert.Equal(-1, d.GetNextDramaId(99));
        Assert.True(d.IsLastDrama(30));
        Assert.False(d.IsLastDrama(99));
        // Not an id, despite the name: with 10 and 20 open it is 2, which here is both the number
        // of open cases and the highest order among them.
        Assert.Equal(2, d.MaxDramaId);
        Assert.Null(d.Select(99));
        Assert.Null(d.GetRole(10, 4));
        // the open, unsolved cases' suspects, case by case in table row order (B's row comes first)
        Assert.Equal(new[] { "20_1", "20_2", "20_3", "10_1", "10_2", "10_3" },
            d.GetAvailableRoleList().Select(r => $"{r.DramaId}_{r.RoleId}"));
    }

    [Fact]
    public void A_play_through_counts_once_until_it_ends()
    {
        using var scene = new CaseScene(ThreeCases);
        var d = scene.Drama;
        d.StartDrama(10);
        // The flag stored by the first start marks the play-through as running, so neither the
        // case's start count nor the game's play count moves.
        d.StartDrama(10); // chosen again during the play-through
        Assert.Equal(10, d.CurrentDramaId);
        Assert.Equal(1, scene.Settings.GetInt("drama_start_count_10"));
        Assert.Equal(1, scene.Scene.Game.PlayCount);
        Assert.True(scene.Settings.HasSetting("drama_start_flag_10"));

        // Ending clears both the case's flag and the game's, which is what lets the next start
        // count as a new play-through.
        d.EndDrama(d.Select(10)!, true, 2);
        Assert.False(scene.Settings.HasSetting("drama_start_flag_10"));
        Assert.False(scene.Settings.HasSetting("game_start_flag"));
        d.StartDrama(10);
        Assert.Equal(2, scene.Settings.GetInt("drama_start_count_10"));
        Assert.Equal(2, scene.Scene.Game.PlayCount);
    }

    [Fact]
    public void Unlock_all_opens_locked_cases_and_keeps_answered_ones()
    {
        using var scene = new CaseScene(ThreeCases, Stored(("drama_state_10", 1), ("drama_state_20", 2)));
        scene.Drama.UnlockAllDramas();
        Assert.Equal("10:Failed 20:Passed 30:None", Open(scene.Drama));
        // The default of -1 tells a stored 0 from a setting that is missing.
        Assert.Equal(0, scene.Settings.GetInt("drama_state_30", -1));
    }

    [Fact]
    public void Empty_suspect_column_gives_a_case_without_suspects()
    {
        // With empty counts, Row writes an empty name cell as well, so both suspect columns are
        // blank.
        using var scene = new CaseScene(new[] { CaseScene.Row(1, 1, 1, counts: "", answer: 1) });
        Assert.Empty(scene.Drama.Select(1)!.RoleList);
    }
}

/// <summary>
/// Covers the picture shown while a case is open: the open event loads the file named after the
/// case id and shows it, and the close event hides it.
/// </summary>
public sealed class StoryPictureTests
{
    // the smallest JPEG the resource manager reads a size from: start of image and a start-of-frame, 32 × 16
    private static readonly byte[] TinyJpeg =
    {
        0xFF, 0xD8, 0xFF, 0xC0, 0x00, 0x11, 0x08, 0x00, 0x10, 0x00, 0x20, 0x03,
        0x01, 0x22, 0x00, 0x02, 0x11, 0x01, 0x03, 0x11, 0x01, 0xFF, 0xD9,
    };

    [Fact]
    public void Opening_a_case_shows_its_story_picture_and_closing_hides_it()
    {
        using var scene = new CaseScene(new[] { CaseScene.Row(3, 1, 1) });
        // The picture goes into the scene's temporary resource folder, whose subfolders have to
        // exist before the file can be written.
        File.WriteAllBytes(Path.Combine(scene.Resource.ReadOnlyPath, "Assets/Project/Sprites/Dynamic/Story/story3.jpg".Replace('/', Path.DirectorySeparatorChar)).EnsureFolder(), TinyJpeg);
        var pic = GameObject.CreateUI("Story").AddComponent<Kestrel.Engine.UI.Image>();
        // Starts hidden, so becoming active can only come from the open event.
        pic.GameObject.SetActive(false);
        scene.Drama.StoryPicture = pic;

        scene.Scene.Event.Fire(this, KS.OpenDramaEventArgs.Create(3));
        // The picture is loaded over some frames, so the test waits for it instead of checking at
        // once.
        scene.Scene.StepUntil(() => pic.GameObject.ActiveSelf, "the story picture shown");
        Assert.Equal(32, pic.Sprite!.Texture.Width);
        Assert.Equal("story3", pic.Sprite.Texture.Name); // the case's own picture

        scene.Scene.Event.Fire(this, KS.CloseDramaEventArgs.Create(null));
        scene.Scene.Step();
        Assert.False(pic.GameObject.ActiveSelf);
    }
}

internal static class PathTestExtensions
{
    /// <summary>
    /// Creates the parent folders and hands the path back, so it can sit inside a write call.
    /// Existing folders are no error; the path must have a parent folder.
    /// </summary>
    public static string EnsureFolder(this string file)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        return file;
    }
}
