/*
 * Drives the DesktopHabits component with key presses and checks what Enter, Shift+Enter and
 * Escape do. The chat and navigation tests use a ScreenScene whose procedures are started, and go
 * to the chat through the same procedure calls each time; the popup test uses a PopupScene
 * instead. Keys are queued on the scene's input and take effect as the scene is settled or run, so
 * each check follows such a step.
 */
using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.Game.Tests.ui;
using Kestrel.Game.Tests.ui.Screens;
using Kestrel.Hosting;
using Kestrel.Procedure;
using Kestrel.UI;
using Kestrel.UI.Chat;
using Kestrel.UI.Popups;
using Kestrel.UI.Screens;

namespace Kestrel.Game.Tests.host;

/// <summary>The desktop's keys on the real screens and popups, pressed through the engine's input queue.</summary>
public sealed class DesktopHabitsTests
{
    private static ScreenScene PlayingScene()
    {
        var scene = new ScreenScene();
        // Attached before the procedures start, so the keys are handled from the first screen on.
        scene.Root.AddComponent<DesktopHabits>().Attach(scene.Events);
        scene.StartProcedures();
        return scene;
    }

    private static void Press(ScreenScene scene, Key key, KeyModifiers mods = KeyModifiers.None)
    {
        scene.Input.KeyPress(key, mods);
        scene.Settle();
    }

    /// <summary>
    /// Walks from the case list through case 1 and its interrogation screen to the chat with role
    /// 2. Each procedure has to be current before the next call can be made on it, so the order is
    /// fixed.
    /// </summary>
    private static DramaChatView OpenChat(ScreenScene scene)
    {
        scene.Current<ProcedureMain>().SelectDrama(1);
        scene.Current<ProcedureDramaDetail>().StartInterrogating();
        scene.Current<ProcedureInterrogate>().SelectRole(2, "Case/1/Role/2/Name");
        scene.Current<ProcedureChat>();
        return scene.Screen<DramaChatView>();
    }

    [Fact]
    public void Enter_sends_the_question_shift_enter_breaks_the_line_and_the_field_takes_the_keyboard_back_after_the_reply()
    {
        using var scene = PlayingScene();
        var view = OpenChat(scene);
        // the header names whom the questions go to, not the case
        Assert.Equal("Bertha", view._txtTitle.Content);
        Assert.Equal("B", view._portrait!._initial.Content);
        // The click gives the field the keyboard; Enter on the still empty text must add no chat
        // item.
        scene.Click(view._chatInput);
        Press(scene, Key.Enter);
        Assert.Empty(view.Items); // nothing to send yet

        scene.Type("Where were you?");
        Press(scene, Key.Enter, KeyModifiers.Shift);
        scene.Type("And when?");
        // Shift+Enter put a line break into the text and sent nothing, so both lines go out later
        // as one question.
        Assert.Equal("Where were you?\nAnd when?", view._chatInput.Text);
        Assert.Empty(view.Items);

        Press(scene, Key.Enter);
        var question = Assert.IsType<SelfChatItem>(view.Items[0]);
        Assert.Equal("Where were you?\nAnd when?", question._txtChatContent.Content);
        Assert.Equal(string.Empty, view._chatInput.Text);
        Assert.True(view._receivingState.ActiveSelf, "the bottom waits for the reply");

        // By this time the reply has come and the waiting state has given way to the input state.
        scene.StepSeconds(0.6);
        Assert.True(view._inputState.ActiveSelf, "the reply is in");
        Assert.True(view._chatInput.IsFocused, "the field has the keyboard again for the next question");
        // Typed without another click, so the text arrives only if the focus really came back.
        scene.Type("Who?");
        Assert.Equal("Who?", view._chatInput.Text);
    }

    [Fact]
    public void Escape_first_leaves_the_text_field_then_walks_the_screens_back_to_the_case_list_and_stops_there()
    {
        using var scene = PlayingScene();
        var view = OpenChat(scene);
        scene.Click(view._chatInput);
        scene.Type("draft");

        // This first press is used up by the focused field, so the chat is still the current
        // procedure afterwards.
        Press(scene, Key.Escape);
        Assert.False(view._chatInput.IsFocused, "Escape gives up the field");
        scene.Current<ProcedureChat>();

        // ProcedureMain stands twice on purpose: the third press reaches the case list, and the
        // fourth must stay there.
        var expected = new[] { typeof(ProcedureInterrogate), typeof(ProcedureDramaDetail), typeof(ProcedureMain), typeof(ProcedureMain) };
        foreach (var procedure in expected)
        {
            Press(scene, Key.Escape);
            Assert.IsType(procedure, scene.Procedures!.CurrentProcedure);
        }
    }

    [Fact]
    public void Escape_closes_the_chat_story_panel_before_leaving_the_chat()
    {
        using var scene = PlayingScene();
        var view = OpenChat(scene);
        view.OpenContent();
        scene.Settle();

        // Two presses are needed here: one closes the panel and keeps the chat, the next goes back
        // to the interrogation.
        Press(scene, Key.Escape);
        Assert.False(view._openContent.ActiveSelf, "the story panel is closed");
        scene.Current<ProcedureChat>();

        Press(scene, Key.Escape);
        scene.Current<ProcedureInterrogate>();
    }

    [Fact]
    public void Escape_presses_the_close_button_of_the_top_popup_and_waits_while_that_button_is_grey()
    {
        using var scene = new PopupScene();
        scene.Gallery.Root.AddComponent<DesktopHabits>().Attach(scene.Gallery.EventSystem);
        scene.Open<NetworkErrorPopup>(NetworkErrorPopup.PopupName);
        // Time is run before the key so the popup is up, and again after it so the closing can
        // finish before HasPopup is asked.
        scene.Run(0.5);
        scene.Input.KeyPress(Key.Escape);
        scene.Run(1.0);
        Assert.False(scene.UI.HasPopup(NetworkErrorPopup.PopupName), "the network error closed on Escape");

        scene.Open<SettingsPopup>(SettingsPopup.PopupName);
        scene.Run(0.5);
        scene.Input.KeyPress(Key.Escape);
        scene.Run(1.0);
        Assert.False(scene.UI.HasPopup(SettingsPopup.PopupName), "the settings closed on Escape");

        // the rate popup's "not now" stays grey for two seconds; Escape before then leaves it up
        scene.Open<RatePopup>(RatePopup.PopupName);
        // The times add up around the two-second wait: Escape at 0.5 s is ignored, the popup is
        // still there at 1.1 s, and the second Escape at 2.6 s finds the button enabled.
        scene.Run(0.5);
        scene.Input.KeyPress(Key.Escape);
        scene.Run(0.6);
        Assert.True(scene.UI.HasPopup(RatePopup.PopupName), "the rate popup waits for its close button");
        scene.Run(1.5);
        scene.Input.KeyPress(Key.Escape);
        scene.Run(1.0);
        Assert.False(scene.UI.HasPopup(RatePopup.PopupName), "the rate popup closed on Escape");
    }
}
