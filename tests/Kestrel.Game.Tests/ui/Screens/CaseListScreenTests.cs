using Kestrel.GamePlay.Drama;
using Kestrel.Procedure;
using Kestrel.UI.Screens;
using KS;

namespace Kestrel.Game.Tests.ui.Screens;

/// <summary>The case list built from its template: the marks, the lock, and the way into a case.</summary>
public sealed class CaseListScreenTests
{
    private static readonly string[] ThreeCases =
    {
        ScreenScene.CaseRow(1, 1, 1, "2,2", 1),
        ScreenScene.CaseRow(2, 2, 0, "2,2", 1),
        ScreenScene.CaseRow(3, 3, 0, "2,2", 1),
        ScreenScene.CaseRow(4, 4, 0, "2,2", 1),
    };

    private static (bool Pass, bool Failed, bool Lock) Marks(DramaItem item)
        => (item._passMark.ActiveSelf, item._failedMark.ActiveSelf, item._lockState.ActiveSelf);

    [Fact]
    public void Solved_failed_open_and_locked_cases_show_their_marks_and_only_open_cases_take_taps()
    {
        using var scene = new ScreenScene(ThreeCases);
        scene.Drama.CheckResult(1, 1); // solved, opens 2
        scene.Drama.CheckResult(2, 2); // failed, opens 3
        scene.StartProcedures();
        var view = scene.Screen<MainView>();

        Assert.Equal(new[] { 1, 2, 3, 4 }, view.Items.Select(i => i.DramaInfo!.Id));
        Assert.Equal((true, false, false), Marks(view.Items[0])); // solved case shows the pass mark
        Assert.Equal((false, true, false), Marks(view.Items[1])); // failed case shows the failed mark
        Assert.Equal((false, false, false), Marks(view.Items[2])); // open, unplayed case shows neither
        Assert.Equal((false, false, true), Marks(view.Items[3])); // locked case shows its padlock
        Assert.Equal(Kestrel.Engine.UI.SelectableTransition.None, view.Items[3]._btnView.Transition); // no press feedback
        Assert.Equal(Kestrel.Engine.UI.SelectableTransition.ColorTint, view.Items[2]._btnView.Transition);
        Assert.Same(view._itemBgSprites[1], view.Items[2]._bg.Sprite); // the latest open case stands out
        Assert.Same(view._itemBgSprites[0], view.Items[0]._bg.Sprite);

        scene.Click(view.Items[3]._btnView);
        scene.Current<ProcedureMain>(); // a tap on the locked case is ignored

        scene.Click(view.Items[2]._btnView);
        scene.Current<ProcedureDramaDetail>();
        Assert.Equal(3, scene.Drama.CurrentDramaId); // the tapped case was started
    }

    [Fact]
    public void Reopening_the_list_reuses_its_items_refreshes_the_marks_and_fires_close_drama_each_time()
    {
        using var scene = new ScreenScene(ThreeCases);
        int closes = 0;
        scene.Event.Subscribe(CloseDramaEventArgs.EventId, (_, _) => closes++);
        scene.StartProcedures();
        var view = scene.Screen<MainView>();
        var first = view.Items.ToArray();
        Assert.Equal(1, closes);

        scene.Current<ProcedureMain>().SelectDrama(1);
        scene.Current<ProcedureDramaDetail>();
        scene.Drama.CheckResult(1, 1);
        scene.Current<ProcedureDramaDetail>().Back();
        scene.Current<ProcedureMain>();

        var again = scene.Screen<MainView>();
        Assert.Same(view, again); // the form manager handed back the same instance
        Assert.Equal(first, again.Items); // no duplicate items
        Assert.Equal(4, again._itemParent.ChildCount);
        Assert.True(again.Items[0]._passMark.ActiveSelf); // the solved mark appears after the case was answered
        Assert.False(again.Items[1]._lockState.ActiveSelf); // the next case was unlocked
        // and drawn as an open case again: not the dimmed card nor the dimmed words it had while locked
        Assert.NotSame(again.Items[1]._lockedBg, again.Items[1]._bg.Sprite);
        Assert.Equal(again.Items[0]._txtTitle.Color, again.Items[1]._txtTitle.Color);
        Assert.Same(again.Items[1]._lockedBg, again.Items[2]._bg.Sprite);
        Assert.NotEqual(again.Items[0]._txtTitle.Color, again.Items[2]._txtTitle.Color);
        Assert.Equal(2, closes);
        Assert.Equal(PassState.Passed, scene.Drama.Select(1)!.PassState);
    }
}
