/*
 * Checks that wheel and drag input moves the story text and the case list, with the pointer placed
 * on the content rather than on the bar. The story tests share OpenLongDetail, which loads an
 * overlong text and walks the procedures to the detail screen. Input is queued on the scene and
 * takes effect when the scene steps, after which the tests read the scroll offset through Top and
 * the bar through Handle.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.Localization;
using Kestrel.Procedure;
using Kestrel.UI.Screens;

namespace Kestrel.Game.Tests.ui.Screens;

/// <summary>The story and the case list read by the wheel and by dragging, with the pointer over the text itself.</summary>
public sealed class StoryScrollingTests
{
    /// <summary>
    /// 400 copies of 24 characters with 399 spaces between them make 9,999 characters, enough to
    /// overflow the view so that there is something to scroll.
    /// </summary>
    private static readonly string LongStory = string.Join(" ", Enumerable.Repeat("a long line of the story", 400));

    /// <summary>
    /// The text is loaded before the procedures start and under case 1, the same case that
    /// SelectDrama opens, so the view is filled with it from the beginning.
    /// </summary>
    private static DramaDetailView OpenLongDetail(ScreenScene scene)
    {
        LocalizationService.LoadTable(LocalizationService.English, "Case/1/Content\t" + LongStory);
        scene.StartProcedures();
        scene.Current<ProcedureMain>().SelectDrama(1);
        scene.Current<ProcedureDramaDetail>();
        scene.Settle();
        return scene.Screen<DramaDetailView>();
    }

    /// <summary>
    /// The content's offset serves as the distance read: 0 at the first line, growing as the reader
    /// moves down.
    /// </summary>
    private static float Top(ScrollRect scroll) => scroll.Content!.AnchoredPosition.Y;

    /// <summary>
    /// The handle's anchors tell where the bar stands: AnchorMax.Y is 1 at the first line and
    /// AnchorMin.Y is 0 at the last.
    /// </summary>
    private static GameObject Handle(ScrollRect scroll) => scroll.GameObject.Transform.Find("Scrollbar/Handle")!.GameObject;

    [Fact]
    public void A_wheel_over_the_story_text_scrolls_it_down_and_back_and_the_bar_follows()
    {
        using var scene = new ScreenScene();
        var detail = OpenLongDetail(scene);
        var scroll = detail._contentScrollRect;
        Assert.True(detail._indicatorGo.ActiveSelf, "the more-below hint shows on the first opening");
        Assert.True(Handle(scroll).ActiveSelf, "a long story shows the bar");
        float barTop = Handle(scroll).RectTransform!.AnchorMax.Y;
        Assert.Equal(1f, barTop, 3);

        // the pointer sits over the label, which takes no hits of its own
        scene.Input.MoveTo(detail._rtfContentParent);
        // A negative wheel value reads downwards, one unit of offset for each unit of wheel, so
        // -300 gives 300.
        scene.Input.Scroll(new Vector2(0, -300));
        scene.Step();
        Assert.Equal(300f, Top(scroll), 1);
        // The bar is compared only after one more step, not in the step that moved the text.
        scene.Step();
        Assert.True(Handle(scroll).RectTransform!.AnchorMax.Y < barTop, "the bar moved down with the story");

        // From 300 a wheel of 1000 upwards would end at -700 without the clamp.
        scene.Input.Scroll(new Vector2(0, 1000));
        scene.Step();
        Assert.Equal(0f, Top(scroll), 1); // clamped at the first line

        // Far more than the story's height, so the view must stop at its end whatever the exact
        // length of the laid-out text.
        scene.Input.Scroll(new Vector2(0, -1_000_000));
        scene.Step(2);
        Assert.False(detail._indicatorGo.ActiveSelf, "at the last line the hint is gone");
        Assert.Equal(0f, Handle(scroll).RectTransform!.AnchorMin.Y, 3);
    }

    [Fact]
    public void Dragging_the_story_up_reads_further_down()
    {
        using var scene = new ScreenScene();
        var detail = OpenLongDetail(scene);
        var scroll = detail._contentScrollRect;
        // screen y grows upwards: the pointer moves up to pull the text up
        var screenCentre = ScreenCoordinates.CenterOf(detail._rtfContentParent);
        scene.Input.Drag(screenCentre, screenCentre + new Vector2(0, 200), steps: 8);
        scene.Step();
        // The drag covers 200 units; the check allows 50 either way instead of asking for an exact
        // match.
        Assert.InRange(Top(scroll), 150f, 250f);
    }

    [Fact]
    public void The_expanded_story_on_the_suspect_screen_takes_the_wheel()
    {
        using var scene = new ScreenScene();
        var detail = OpenLongDetail(scene);
        detail.StartInterrogating();
        scene.Current<ProcedureInterrogate>();
        var content = scene.Screen<DramaRoleSelectView>()._dramaContent;
        // The story has to be expanded and settled before its scroll view is used, since the
        // pointer is aimed at that view's rectangle.
        content.Toggle();
        scene.Settle();
        var view = content._scrollView.GetComponent<ScrollRect>()!;
        scene.Input.MoveTo(view.GameObject.RectTransform!);
        scene.Input.Scroll(new Vector2(0, -240));
        scene.Step();
        Assert.Equal(240f, Top(view), 1);
        Assert.True(Handle(view).ActiveSelf);
    }

    [Fact]
    public void The_case_list_takes_the_wheel_over_a_case_card()
    {
        // Twelve cards make the list taller than its view; with only a few there would be no room
        // to move by 120.
        var cases = Enumerable.Range(1, 12).Select(i => ScreenScene.CaseRow(i, i, 1, "1,1", 1)).ToArray();
        using var scene = new ScreenScene(cases);
        scene.StartProcedures();
        scene.Settle();
        var view = scene.Screen<MainView>();
        var scroll = view._itemParent.Parent!.GameObject.GetComponent<ScrollRect>()!;
        // Aiming at a card shows that the card does not keep the wheel from the list around it.
        scene.Input.MoveTo(view.Items[1].GameObject.RectTransform!);
        scene.Input.Scroll(new Vector2(0, -120));
        scene.Step();
        Assert.Equal(120f, Top(scroll), 1);
    }
}
