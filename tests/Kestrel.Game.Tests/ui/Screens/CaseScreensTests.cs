/*
 * Walks a case from the list through detail, suspects, answer and result, checking what the
 * screens show at each stop. A test moves on by calling a method of the current procedure or by
 * clicking a widget, then asks the scene for the procedure it expects; that call often stands
 * alone as the check. Case state lives in scene.Drama and scene.Chat, so tests change it there
 * directly to reach a solved or failed case quickly. A view that is already open is left and
 * entered again before such changes are read from it. In these scenes suspect 2 is the culprit of
 * case 1.
 */
using System.Numerics;
using Kestrel.GamePlay;
using Kestrel.GamePlay.Drama;
using Kestrel.Procedure;
using Kestrel.UI.Screens;
using Kestrel.UI.Templates.Screens;

namespace Kestrel.Game.Tests.ui.Screens;

/// <summary>Detail, suspect selection, answer and result, built from their templates and walked through the procedures.</summary>
public sealed class CaseScreensTests
{
    /// <summary>
    /// Reads the three buttons as one tuple, so a comparison also catches a second button showing
    /// next to the expected one.
    /// </summary>
    private static (bool Start, bool Review, bool Replay) Buttons(DramaDetailView v)
        => (v._btnChallenge.ActiveSelf, v._btnReview.ActiveSelf, v._btnReplay.GameObject.ActiveSelf);

    /// <summary>
    /// Starts the procedures itself, so it is called once per scene. Results stored before the call
    /// show on this first opening; later ones need a way back to the list and a new selection.
    /// </summary>
    private static DramaDetailView OpenDetail(ScreenScene scene)
    {
        scene.StartProcedures();
        scene.Current<ProcedureMain>().SelectDrama(1);
        scene.Current<ProcedureDramaDetail>();
        return scene.Screen<DramaDetailView>();
    }

    [Fact]
    public void An_open_case_offers_start_a_solved_one_review_and_both_lead_to_the_suspects()
    {
        using var scene = new ScreenScene();
        var detail = OpenDetail(scene);
        Assert.Equal((true, false, false), Buttons(detail));
        scene.Click(detail._btnChallenge.RectTransform!);
        scene.Current<ProcedureInterrogate>().Back();

        // Naming suspect 2 solves the case. The detail screen is already current again at this
        // point, so the test goes out to the list and back in to have its buttons chosen anew.
        scene.Drama.CheckResult(1, 2);
        scene.Current<ProcedureDramaDetail>().Back();
        scene.Current<ProcedureMain>().SelectDrama(1);
        scene.Current<ProcedureDramaDetail>();
        detail = scene.Screen<DramaDetailView>();
        Assert.Equal((false, true, false), Buttons(detail));
        scene.Click(detail._btnReview.RectTransform!);
        scene.Current<ProcedureInterrogate>();
    }

    [Fact]
    public void A_failed_case_offers_a_grey_replay_that_after_the_video_clears_the_chats_and_offers_start()
    {
        using var scene = new ScreenScene();
        scene.Drama.CheckResult(1, 1); // failed
        // Something for the replay to delete: the message is saved for the pair 1 and 3, which is
        // the list read at the end of the test.
        scene.Chat.SaveMessageData(new MessageInfo { MsgId = "m", SenderId = 1, ReceiverId = 3, IsSent = true, Content = "?", MessageState = MessageState.Received });
        var detail = OpenDetail(scene);
        Assert.Equal((false, false, true), Buttons(detail));
        Assert.False(detail._btnReplay.Interactable, "replay is off without a loaded video");
        Assert.True(detail._imgBtnReplay.Material.Desaturate, "replay is grey");

        // The button is not interactable here, yet the click must still be answered with the tip
        // that the video is loading.
        scene.Click(detail._btnReplay);
        scene.Settle();
        // Comparing the whole list shows that one click gives exactly one popup.
        Assert.Equal(new[] { "TipsPopup: UI/VideoLoading" }, scene.Popups.ToArray()); // the grey button still answers

        scene.VideoReady = true;
        scene.Click(detail._btnReplay);
        // The replay is judged after the video has finished: the failed state, the chats and the
        // replay button are gone, and the case counts as started once more.
        scene.FinishVideo();
        Assert.Equal((true, false, false), Buttons(detail));
        Assert.Equal(PassState.None, scene.Drama.Select(1)!.PassState);
        Assert.Empty(scene.Chat.GetMessageList(1, 3));
        Assert.True(scene.Settings.HasSetting("drama_start_flag_1"), "the case was started again");
    }

    [Fact]
    public void The_more_below_indicator_shows_for_a_long_story_until_it_is_scrolled_to_the_bottom()
    {
        using var scene = new ScreenScene();
        var detail = OpenDetail(scene);
        Assert.False(detail._indicatorGo.ActiveSelf, "a short story fits: no indicator");

        // Replaces the story text of case 1 with 400 copies of a phrase, far more than the box
        // holds. The screen is then left and entered again so that it lays out the new text.
        Kestrel.Localization.LocalizationService.LoadTable(Kestrel.Localization.LocalizationService.English, "Case/1/Content\t" + string.Join(" ", Enumerable.Repeat("a long line of the story", 400)));
        scene.Current<ProcedureDramaDetail>().Back();
        scene.Current<ProcedureMain>().SelectDrama(1);
        scene.Current<ProcedureDramaDetail>();
        detail = scene.Screen<DramaDetailView>();
        Assert.True(detail._indicatorGo.ActiveSelf, "a long story shows the indicator");
        // Position 0 is the bottom of the scroll area. The step after it gives the view a frame in
        // which to notice.
        detail._contentScrollRect.VerticalNormalizedPosition = 0f;
        scene.Step();
        Assert.False(detail._indicatorGo.ActiveSelf, "scrolled to the bottom: indicator gone");
    }

    [Fact]
    public void The_odd_suspect_is_centred_under_the_grid_and_the_answer_button_and_dots_go_once_answered()
    {
        using var scene = new ScreenScene();
        var detail = OpenDetail(scene);
        detail.StartInterrogating();
        scene.Current<ProcedureInterrogate>();
        var view = scene.Screen<DramaRoleSelectView>();
        Assert.Equal(3, view.Items.Count);
        var first = view.Items[0].GameObject.RectTransform!.AnchoredPosition;
        var second = view.Items[1].GameObject.RectTransform!.AnchoredPosition;
        var third = view.Items[2].GameObject.RectTransform!.AnchoredPosition;
        // Two suspects fill the first row, so the third is alone in the second and belongs at the
        // mean of their two positions.
        Assert.Equal((first.X + second.X) / 2, third.X, 1); // the lone third sits in the middle
        Assert.True(third.Y < first.Y);
        Assert.True(view._btnResult.ActiveSelf);
        Assert.All(view.Items, i => Assert.True(i._redPoint.ActiveSelf));
        Assert.Equal("2", view.Items[1]._txtChatCount.Content);
        Assert.Equal("questions left", view.Items[1]._txtChatCaption!.Content);

        // Suspect 1 is the wrong choice, but any answer settles the case, and that is what removes
        // the answer button and the dots.
        scene.Drama.CheckResult(1, 1);
        // Suspects start with two questions each. Two taken from suspect 3 leave 0 and one taken
        // from suspect 2 leaves 1, which gives both the plural and the singular caption something
        // to show.
        scene.Drama.DecreaseChatCount(1, 3);
        scene.Drama.DecreaseChatCount(1, 3);
        scene.Drama.DecreaseChatCount(1, 2);
        // The counts and dots are read after leaving the suspects and coming back, so the view has
        // been filled again from the changed case.
        scene.Current<ProcedureInterrogate>().Back();
        scene.Current<ProcedureDramaDetail>().StartInterrogating();
        scene.Current<ProcedureInterrogate>();
        view = scene.Screen<DramaRoleSelectView>();
        Assert.False(view._btnResult.ActiveSelf, "no answer button once the case is answered");
        Assert.All(view.Items, i => Assert.False(i._redPoint.ActiveSelf));
        Assert.Equal("0", view.Items[2]._txtChatCount.Content);
        Assert.Equal(("1", "question left"), (view.Items[1]._txtChatCount.Content, view.Items[1]._txtChatCaption!.Content));
        Assert.Equal("questions left", view.Items[2]._txtChatCaption!.Content); // none left is plural too
        scene.Click(view.Items[2].GameObject.RectTransform!);
        scene.Current<ProcedureChat>(); // a suspect with no questions left can still be opened
    }

    /// <summary>
    /// Six cells in three columns fill both rows, so nothing moves. With seven, a lone cell sits in
    /// a row that is 3 * 100 + 2 * 10 = 320 wide and has to move by (320 - 100) / 2 = 110.
    /// </summary>
    [Theory]
    [InlineData(6, 0f)]
    [InlineData(7, 1f)]
    public void Grid_centring_shifts_only_an_incomplete_last_row(int children, float expectedCells)
    {
        using var scene = new ScreenScene();
        var grid = Kestrel.Engine.GameObject.CreateUI("Grid");
        var layout = grid.AddComponent<Kestrel.Engine.UI.GridLayoutGroup>();
        layout.CellSize = new Vector2(100, 100);
        layout.Spacing = new Vector2(10, 10);
        layout.Constraint = Kestrel.Engine.UI.GridConstraint.FixedColumnCount;
        layout.ConstraintCount = 3;
        for (int i = 0; i < children; i++)
        {
            Kestrel.Engine.GameObject.CreateUI("Cell" + i, grid.Transform);
        }

        // The plain grid layout has to be in place before the first reading, so that the
        // difference measures the centring alone.
        Kestrel.Engine.UI.LayoutRebuilder.ForceRebuildLayoutImmediate(grid.RectTransform!);
        float before = grid.Transform.GetChild(children - 1).GameObject.RectTransform!.AnchoredPosition.X;
        var center = grid.AddComponent<GridLayoutCenter>();
        center.gridLayout = layout;
        center.AlignLastRow();
        float after = grid.Transform.GetChild(children - 1).GameObject.RectTransform!.AnchoredPosition.X;
        // expectedCells merely switches the shift on or off; the formula holds for a last row with
        // a single cell.
        Assert.Equal(expectedCells * (3 * 100 + 2 * 10 - 100) * 0.5f, after - before, 2);
    }

    /// <summary>
    /// The names with a tilde stand for long texts built in the test: 120 numbered words, and a
    /// Chinese sentence repeated 40 times. The second has no spaces, so it may be cut after any
    /// character.
    /// </summary>
    [Theory]
    [InlineData("The keeper was found at dawn.", false)]
    [InlineData("~words", true)]
    [InlineData("~zh", true)]
    public void The_collapsed_story_panel_shows_what_fits_its_box_ending_at_a_word_with_an_ellipsis(string text, bool cut)
    {
        text = text switch
        {
            "~words" => string.Join(" ", Enumerable.Range(0, 120).Select(i => $"word{i}")),
            "~zh" => string.Concat(Enumerable.Repeat("灯塔的灯在午夜熄灭了三次，", 40)),
            _ => text,
        };
        using var scene = new ScreenScene();
        var detail = OpenDetail(scene);
        detail.StartInterrogating();
        scene.Current<ProcedureInterrogate>();
        var panel = scene.Screen<DramaRoleSelectView>()._dramaContent;
        panel.SetText(text);
        string shown = panel._content.Content;
        Assert.True(Kestrel.Engine.UI.Testing.LabelReport.Fits(panel._content), $"the short text overflows its box: {shown}");
        // The scrolling label keeps the full text even while the collapsed one is cut.
        Assert.Equal(text, panel._scorllContent.Content);
        if (!cut)
        {
            Assert.Equal(text, shown);
        }
        else
        {
            Assert.EndsWith("…", shown);
            // The ellipsis is a single character, so dropping one leaves the part of the story
            // that was kept.
            string kept = shown[..^1];
            Assert.StartsWith(kept, text);
            // the box is filled: one more word (one more character in Chinese) would not fit
            int next = text.Contains('灯') ? kept.Length + 1 : text.IndexOf(' ', kept.Length + 1);
            // With "word0 word1" kept, index 11 is a space, the search from 12 finds the next one
            // at 17, and the trial text becomes "word0 word1 word2" with the ellipsis. It must
            // overflow, or the cut came too early.
            panel._content.Content = text[..next] + "…";
            Assert.False(Kestrel.Engine.UI.Testing.LabelReport.Fits(panel._content), $"more would have fitted than: {shown}");
            if (!text.Contains('灯'))
            {
                Assert.Matches(@"word\d+$", kept); // ends on a whole word
                // The pattern above would also accept "word1" cut out of "word12". A space right
                // after the kept part rules that out.
                Assert.Equal(' ', text[kept.Length]);
            }
        }

        panel.Toggle();
        Assert.True(panel.IsOpened);
        // Opening swaps the short label for the scrolling one and brings up the mask.
        Assert.Equal((false, true, true), (panel._content.GameObject.ActiveSelf, panel._scrollView.ActiveSelf, panel._mask!.ActiveSelf));
        // The arrow is turned over by a negative vertical scale, not by a rotation.
        Assert.Equal(-1f, panel._tfArrow!.LocalScale.Y);
        panel.Toggle();
        // After a second toggle the panel must be back at its collapsed height, compared to one
        // decimal place.
        Assert.Equal(DramaContentTemplateHeight, panel._rtf.Rect.Height, 1);
    }

    /// <summary>
    /// Taken from the template, so the test follows when the collapsed height is changed there.
    /// </summary>
    private const float DramaContentTemplateHeight = Kestrel.UI.Templates.Screens.DramaContentTemplate.CollapsedHeight;

    /// <summary>
    /// The chosen number is a role id. A right answer offers the next case; a wrong one does not,
    /// although its text says that the next one is open.
    /// </summary>
    [Theory]
    [InlineData(2, true, true)] // the culprit, a case follows
    [InlineData(1, false, false)] // a wrong suspect
    public void Naming_a_suspect_settles_the_case_and_the_result_shows_the_verdict(int chosen, bool solved, bool next)
    {
        using var scene = new ScreenScene();
        OpenDetail(scene).StartInterrogating();
        scene.Current<ProcedureInterrogate>().Answer();
        scene.Current<ProcedureAnswer>();
        var answer = scene.Screen<DramaAnswerView>();
        // Options come in the order of their role ids, which is what makes chosen - 1 a valid
        // index further down.
        Assert.Equal(new[] { 1, 2, 3 }, answer.Options.Select(o => o.RoleInfo!.RoleId));
        Assert.Equal("Bertha", answer.Options[1]._txtRoleName.Content);
        // no picture in this folder: each card keeps the initial on a colour of its own
        Assert.All(answer.Options, o => Assert.False(o._portrait!.HasPicture));
        Assert.Equal("B", answer.Options[1]._portrait!._initial.Content);
        // Three different colours for three suspects, so cards without a picture can still be told
        // apart.
        Assert.Equal(3, answer.Options.Select(o => o._portrait!._image.Color).Distinct().Count());
        scene.Click(answer.Options[chosen - 1].GameObject.RectTransform!);
        scene.Current<ProcedureResult>();
        var result = scene.Screen<DramaResultView>();
        Assert.Equal((solved, !solved), (result._trueState.ActiveSelf, result._falseState.ActiveSelf));
        Assert.Equal(next, result._btnNext.ActiveSelf);
        // the culprit only once solved: a failed case can be replayed, so it shows the one the player named
        Assert.Equal(solved ? "Bertha" : "Alder", result._txtCulprit!.Content);
        Assert.Equal(solved ? "B" : "A", result._portrait!._initial.Content);
        if (solved)
        {
            // The reason is expected as its bare key, so this checks which text is asked for and
            // not its wording.
            Assert.Equal("Case/1/Reason", result._txtReason.Content);
        }
        else
        {
            // The failure text is put together from two entries, so its start and a later part are
            // checked separately, and the culprit's name must not slip in.
            Assert.StartsWith(DramaResultView.FailedExplainKey, result._txtReason.Content, StringComparison.Ordinal);
            Assert.Contains(DramaResultView.NextOpenKey, result._txtReason.Content, StringComparison.Ordinal);
            Assert.DoesNotContain("Bertha", result._txtReason.Content, StringComparison.Ordinal);
        }

        // a failure lines up every suspect to question again, singling no one out; a solved case has no row
        var lineup = result._lineupNames.Where(t => t.GameObject.Transform.Parent!.GameObject.ActiveSelf).Select(t => t.Content);
        // Labels in a hidden row are filtered out through their parent, so a solved case must
        // yield an empty list here.
        Assert.Equal(solved ? Array.Empty<string>() : new[] { "Alder", "Bertha", "Cole" }, lineup);
        // Holds for both rows: an answer ends the play-through whether it was right or wrong.
        Assert.False(scene.Settings.HasSetting("drama_start_flag_1"), "the play-through ended");
    }

    [Fact]
    public void Solving_the_last_case_offers_no_next_case()
    {
        // A single case in the table means nothing follows it, so even a right answer must leave
        // the next button hidden.
        using var scene = new ScreenScene(new[] { ScreenScene.CaseRow(1, 1, 1, "2,2,2", 2) });
        OpenDetail(scene).StartInterrogating();
        scene.Current<ProcedureInterrogate>().Answer();
        scene.Current<ProcedureAnswer>().CheckResult(2);
        scene.Current<ProcedureResult>();
        var result = scene.Screen<DramaResultView>();
        Assert.True(result._trueState.ActiveSelf);
        Assert.False(result._btnNext.ActiveSelf);
    }

    [Fact]
    public void A_wrong_answer_replayed_after_a_video_reopens_the_case_at_its_detail_with_start()
    {
        using var scene = new ScreenScene();
        // Set before the replay is clicked, because without a loaded video the click would not
        // start one.
        scene.VideoReady = true;
        OpenDetail(scene).StartInterrogating();
        scene.Chat.SaveMessageData(new MessageInfo { MsgId = "m", SenderId = 1, ReceiverId = 1, IsSent = true, Content = "?", MessageState = MessageState.Received });
        scene.Current<ProcedureInterrogate>().Answer();
        scene.Current<ProcedureAnswer>().CheckResult(3);
        scene.Current<ProcedureResult>();
        var result = scene.Screen<DramaResultView>();
        scene.Click(result._btnReplay.RectTransform!);
        // The click asks for one video and the case is reopened after it ends, at the detail
        // screen and not at the suspects.
        Assert.Single(scene.VideoRequests);
        scene.FinishVideo();
        scene.Current<ProcedureDramaDetail>();
        Assert.Equal((true, false, false), Buttons(scene.Screen<DramaDetailView>()));
        Assert.Empty(scene.Chat.GetMessageList(1, 1));
        Assert.Equal(PassState.None, scene.Drama.Select(1)!.PassState);
    }

    [Fact]
    public void Naming_the_culprit_without_network_keeps_the_answer_screen()
    {
        using var scene = new ScreenScene();
        OpenDetail(scene).StartInterrogating();
        scene.Current<ProcedureInterrogate>().Answer();
        scene.Current<ProcedureAnswer>();
        // Switched off after the answer screen is reached, so the choice itself is what meets the
        // missing network.
        Kestrel.Engine.Application.ReachabilityOverride = Kestrel.Engine.NetworkReachability.NotReachable;
        scene.Screen<DramaAnswerView>().Options[1].Choose();
        // Asking for the same procedure again shows that the choice did not lead on to the result.
        scene.Current<ProcedureAnswer>();
        Assert.Equal(new[] { "NetworkErrorPopup: " }, scene.Popups.ToArray());
        // Suspect 2 would have solved the case, so an untouched state proves that the answer was
        // not recorded.
        Assert.Equal(PassState.None, scene.Drama.Select(1)!.PassState);
    }
}
