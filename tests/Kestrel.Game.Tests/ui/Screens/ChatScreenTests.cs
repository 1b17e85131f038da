/*
 * Drives the chat screen headlessly through ScreenScene, which supplies the real form manager,
 * event system and input driver along with a simulated chat. A test first prepares stored
 * messages, drafts or question counts, because the view reads them as it opens, and then opens the
 * screen with OpenChat. From there it either sends a question through Ask and lets the simulated
 * reply come, or calls SetReceiving and fires the chat events by hand to control the pieces of a
 * reply. Nothing moves on unless the scene is stepped, so the number of frames between two asserts
 * is part of what is tested.
 */
using Kestrel.Engine.UI;
using Kestrel.GamePlay;
using Kestrel.Procedure;
using Kestrel.UI.Chat;
using Kestrel.UI.Screens;
using Kestrel.UI.Vo;
using KS;

namespace Kestrel.Game.Tests.ui.Screens;

/// <summary>The interrogation screen built from its template: the four bottom states, typing, drafts and failures.</summary>
public sealed class ChatScreenTests
{
    /// <summary>
    /// Role 2 is the default because the scene's case 1 gives it two questions, the name Bertha and
    /// the part of the culprit, which the expected counts, tips and the solved case rely on.
    /// </summary>
    private static DramaChatView OpenChat(ScreenScene scene, int roleId = 2)
        => scene.Open<DramaChatView>(ProcedureChat.ChatViewAsset, new DramaChatViewVo { DramaId = 1, RoleId = roleId, RoleName = $"Case/1/Role/{roleId}/Name" });

    /// <summary>
    /// Joins the names of all active panels, so comparing with a single name also proves the other
    /// three hidden. Two panels at once would read "input+receiving", none an empty string.
    /// </summary>
    private static string BottomState(DramaChatView v)
    {
        var shown = new List<string>();
        if (v._inputState.ActiveSelf) shown.Add("input");
        if (v._receivingState.ActiveSelf) shown.Add("receiving");
        if (v._frozenState.ActiveSelf) shown.Add("frozen");
        if (v._resolvedState.ActiveSelf) shown.Add("resolved");
        return string.Join("+", shown);
    }

    /// <summary>
    /// Goes through real input instead of setting the field, so focus, typing and the button's
    /// interactable state all take part. The three actions step one frame apiece, which leaves the
    /// view just one frame past the tap on send.
    /// </summary>
    private static void Ask(ScreenScene scene, DramaChatView view, string text)
    {
        scene.Click(view._chatInput);
        scene.Type(text);
        scene.Click(view._btnSend);
    }

    /// <summary>
    /// Fails unless the newest bubble is a reply, so call it only after the sent event has added
    /// one.
    /// </summary>
    private static TargetChatItem Reply(DramaChatView view) => Assert.IsType<TargetChatItem>(view.Items[^1]);

    [Fact]
    public void A_long_conversation_opens_with_its_latest_bubbles_and_the_older_ones_come_as_the_player_scrolls_up_to_them()
    {
        using var scene = new ScreenScene();
        const int pairs = 50;
        // Stores 100 messages in the order q0, a0, q1, a1 and so on, so message n is question n/2
        // when n is even and answer n/2 when n is odd.
        for (int i = 0; i < pairs; i++)
        {
            scene.Chat.SaveMessageData(new MessageInfo { MsgId = $"q{i}", SenderId = 1, ReceiverId = 2, IsSent = true, Content = $"Question {i}?", MessageState = MessageState.Received });
            scene.Chat.SaveMessageData(new MessageInfo { MsgId = $"a{i}", SenderId = 2, ReceiverId = 1, IsSent = false, Content = $"Answer {i}, and a longer one that takes two lines of the bubble at least.", MessageState = MessageState.Received });
        }

        var view = OpenChat(scene);
        scene.StepSeconds(0.5); // the open scrolls to the latest message
        string[] Shown() => view.Items.Select(i => i.MessageInfo!.MsgId).ToArray();
        // Expects the last BubblesAtATime of the 100 messages, oldest first. The final k gives n =
        // 99, which is odd, so a49; the one before gives 98, so q49.
        Assert.Equal(Enumerable.Range(0, DramaChatView.BubblesAtATime).Select(k => (2 * pairs - DramaChatView.BubblesAtATime + k) is var n && n % 2 == 0 ? $"q{n / 2}" : $"a{n / 2}"), Shown());
        // Position 0 is the bottom of the conversation and 1 its top.
        Assert.Equal(0f, view._chatScrollRect.VerticalNormalizedPosition, 3);

        // scrolling part of the way up asks for nothing; near the top the next older ones come, above, and what was
        // the oldest bubble shown stays where the player sees it
        view._chatScrollRect.VerticalNormalizedPosition = 0.3f;
        scene.Step(2);
        Assert.Equal(DramaChatView.BubblesAtATime, view.Items.Count);
        var oldest = view.Items[0];
        view._chatScrollRect.VerticalNormalizedPosition = 1f;
        // Read after the jump to the top but before a frame has run, so it holds the place of the
        // bubble just before older ones are put above it. Reading it before the jump would measure
        // the scroll as well.
        float seen = oldest.GameObject.RectTransform!.WorldRect.Y;
        scene.Step(3);
        Assert.Equal(2 * DramaChatView.BubblesAtATime, view.Items.Count);
        Assert.Equal(seen, oldest.GameObject.RectTransform!.WorldRect.Y, 1);
        // The same object has moved from index 0 to BubblesAtATime: older bubbles are put in front
        // and those already there are not rebuilt.
        Assert.Same(oldest, view.Items[DramaChatView.BubblesAtATime]);

        // to the top again and again: the whole conversation, in order, the story preview still first
        for (int k = 0; k < 5; k++)
        {
            // Bubbles added above leave the view below the new top, so it has to be sent up again
            // for the next batch. Rounds left over once all is shown must add nothing, or the
            // comparison below would find duplicates.
            view._chatScrollRect.VerticalNormalizedPosition = 1f;
            scene.Step(2);
        }

        Assert.Equal(Enumerable.Range(0, pairs).SelectMany(i => new[] { $"q{i}", $"a{i}" }), Shown());
        Assert.Equal("StoryPreview", view._chatParent.GetChild(0).GameObject.Name);
        // The story preview holds sibling index 0, so bubble k sits at k + 1.
        Assert.All(view.Items, (item, k) => Assert.Equal(k + 1, item.GameObject.Transform.GetSiblingIndex()));
    }

    [Fact]
    public void A_stored_draft_comes_back_with_its_counter_and_an_enabled_send_button()
    {
        using var scene = new ScreenScene();
        // The key ends in the drama id and role id that OpenChat passes, and must be set before
        // the screen opens.
        scene.Settings.SetString("chat_draft_1_2", "who");
        var view = OpenChat(scene);

        Assert.Equal("input", BottomState(view));
        Assert.Equal("who", view._chatInput.Text);
        Assert.Equal("3/80", view._txtWordCount.Content); // English gets the longer limit
        Assert.True(view._btnSend.Interactable, "send button is usable");
        Assert.Same(Material.Default, view._imgSendButton.Material);
        // Two questions remain, so the tip uses the "Other" form of the scene's text table; one
        // would pick "One".
        Assert.Equal("2 questions left for Bertha", view._txtTips.Content);

        // No frame is stepped before the asserts, so the change of text itself must update the
        // button, its material and the counter.
        view._chatInput.Text = string.Empty;
        Assert.False(view._btnSend.Interactable, "send button is off for an empty field");
        Assert.True(view._imgSendButton.Material.Desaturate, "send button is grey");
        Assert.Equal("0/80", view._txtWordCount.Content);
    }

    [Fact]
    public void A_question_and_its_reply_move_the_bottom_from_input_to_receiving_and_back_and_cost_one_question()
    {
        using var scene = new ScreenScene();
        // Gives the later HasSetting check something to find if sending did not remove the draft.
        scene.Settings.SetString("chat_draft_1_2", "old draft");
        var view = OpenChat(scene);
        // Emptied so that the question sent is just the typed text, without the restored draft.
        view._chatInput.Text = string.Empty;
        Ask(scene, view, "Where were you?");

        Assert.Equal("receiving", BottomState(view)); // only the receiving panel while the reply is awaited
        var question = Assert.IsType<SelfChatItem>(view.Items[0]);
        Assert.Equal("Where were you?", question._txtChatContent.Content);
        Assert.True(question._imgLoading.ActiveSelf, "question shows its spinner");
        Assert.Equal(string.Empty, view._chatInput.Text);
        Assert.False(scene.Settings.HasSetting("chat_draft_1_2"), "sending clears the draft");

        // The request starts within these four frames, and its sent event swaps the spinner for
        // the copy button and adds the empty reply bubble.
        scene.Settle();
        Assert.False(question._imgLoading.ActiveSelf, "spinner goes once the request started");
        Assert.True(question._btnCopy.ActiveSelf, "copy button shows for a sent question");
        var reply = Reply(view);
        Assert.True(reply._imgLoading.ActiveSelf, "reply bubble waits with its indicator");

        scene.StepSeconds(0.6); // the simulated reply arrives whole and is typed out
        Assert.Equal("input", BottomState(view));
        // Role 2 starts with two questions, and the completed exchange has used one.
        Assert.Equal(1, scene.Drama.GetRole(1, 2)!.ChatCount);
        // The bubble holds the very object in the store, at index 1 behind the question, not an
        // equal copy.
        Assert.Same(reply.MessageInfo, scene.Chat.GetMessageList(1, 2)[1]);
        // The reply has 33 characters, so at one per frame 60 more frames are plenty to finish
        // typing.
        scene.Step(60);
        Assert.Equal("Sorry, I don't know what you say!", reply._txtChatContent.Content); // typed in full, cursor gone
    }

    [Fact]
    public void Typing_lags_behind_the_stream_keeps_its_cursor_and_catches_up_after_the_reply_completes()
    {
        using var scene = new ScreenScene();
        var view = OpenChat(scene);
        // Stands in for a real send: the view is put into its waiting state and the events below
        // play the chat's part. No question bubble is made this way, only the reply.
        view.SetReceiving(true);
        scene.Event.FireNow(scene.Chat, ChatSentEventArgs.Create("q", 1, 2));
        var reply = Reply(view);

        scene.Event.FireNow(scene.Chat, ChatUpdatedEventArgs.Create("Hel"));
        Assert.False(reply._imgLoading.ActiveSelf, "the first piece hides the waiting indicator");
        scene.Step();
        Assert.Equal("H▐", reply._txtChatContent.Content); // one character per frame, the cursor behind it
        scene.Step(2);
        Assert.Equal("Hel▐", reply._txtChatContent.Content);
        scene.Step(3);
        Assert.Equal("Hel▐", reply._txtChatContent.Content); // the queue ran dry: the cursor waits at the end

        scene.Event.FireNow(scene.Chat, ChatUpdatedEventArgs.Create("lo, "));
        scene.Event.FireNow(scene.Chat, ChatUpdatedEventArgs.Create("sir"));
        var done = new MessageInfo { MsgId = "r", SenderId = 2, ReceiverId = 1, Content = "Hello, sir", MessageState = MessageState.Received };
        // The finished message carries the whole text, although its pieces are still queued. It
        // must neither replace the typed text at once nor be queued a second time.
        scene.Event.FireNow(scene.Chat, ChatReceivedEventArgs.Create(done));
        scene.Step();
        Assert.Equal("Hell▐", reply._txtChatContent.Content); // still typing after completion, behind the cursor
        Assert.Equal("input", BottomState(view));
        // "Hell" is four characters of ten, so six more frames type the rest.
        scene.Step(6);
        Assert.Equal("Hello, sir", reply._txtChatContent.Content); // the last character replaces the cursor
        // Extra frames show that nothing is typed after the end.
        scene.Step(3);
        Assert.Equal("Hello, sir", reply._txtChatContent.Content);
        Assert.Same(done, reply.MessageInfo);
    }

    /// <summary>
    /// One answer is plain ASCII, the other Chinese with full-width punctuation and curly quotes,
    /// and both must type at the same rate. They need more than 15 characters, since the longest
    /// slice below is 15 and still expects the cursor behind it.
    /// </summary>
    [Theory]
    [InlineData("Where were you last night? At the cottage, with the radio on.")]
    [InlineData("我整晚都在小屋里，收音机开着。“你问这个做什么？”")]
    public void A_reply_types_by_the_clock_so_30_and_144_frames_a_second_show_the_same_text_after_the_same_time(string answer)
    {
        string TypedAfter(int fps, double seconds, float speed)
        {
            using var scene = new ScreenScene();
            var view = OpenChat(scene);
            view.SetReceiving(true);
            scene.Event.FireNow(scene.Chat, ChatSentEventArgs.Create("q", 1, 2));
            var reply = Reply(view);
            // Set before the first piece arrives, so the whole text is typed at this speed.
            reply.CharsPerSecond = speed;
            scene.Event.FireNow(scene.Chat, ChatUpdatedEventArgs.Create(answer));
            for (int i = 0; i < (int)Math.Round(seconds * fps); i++)
            {
                // Steps the world directly because scene.Step is fixed at 60 frames a second.
                scene.World.Step(1.0 / fps);
            }

            return reply._txtChatContent.Content;
        }

        // 20 characters a second: a third of a second is 6 characters, half a second 10, behind the cursor
        Assert.Equal(answer[..6] + "▐", TypedAfter(30, 1 / 3.0, 20f));
        // At 144 frames a second a frame is worth only 20/144, about 0.14 of a character, so the
        // fractions must add up across frames. After 48 frames they come to 6.67, of which six
        // whole characters show.
        Assert.Equal(answer[..6] + "▐", TypedAfter(144, 1 / 3.0, 20f));
        Assert.Equal(answer[..10] + "▐", TypedAfter(144, 0.5, 20f));
        // At 15 a second even a 30th of a second is worth half a character, so rounding per frame
        // in either direction would make the two rates differ.
        Assert.Equal(TypedAfter(30, 1, 15f), TypedAfter(144, 1, 15f));
        Assert.Equal(answer[..15] + "▐", TypedAfter(144, 1, 15f));
    }

    [Fact]
    public void The_last_reply_freezes_the_panel_and_a_rewarded_video_grants_one_more_question()
    {
        using var scene = new ScreenScene();
        // Must come before the screen opens, so that the one question asked below is the last.
        scene.Drama.DecreaseChatCount(1, 2); // one left
        var view = OpenChat(scene);
        Ask(scene, view, "Last one");
        scene.StepSeconds(0.8);

        Assert.Equal("frozen", BottomState(view));
        Assert.Equal("No questions left", view._txtChatStateTips.Content);
        Assert.False(view._btnAddCount.Interactable, "video button is off while no video is loaded");
        Assert.True(view._imgAddCountButton.Material.Desaturate, "video button is grey");

        scene.Click(view._btnAddCount);
        Assert.Empty(scene.VideoRequests); // a non-interactable button takes no tap
        // Called directly because the disabled button swallows the tap, and this is the way to
        // reach the branch where no video is loaded.
        view.AddCount();
        scene.Settle();
        Assert.Equal(new[] { "TipsPopup: UI/VideoLoading" }, scene.Popups.ToArray());
        Assert.True(view._btnAddCount.Interactable, "the button comes back after the tip");

        // The scene's override reads this flag when it is called, so the next AddCount already
        // finds a video.
        scene.VideoReady = true;
        view.AddCount();
        Assert.False(view._btnAddCount.Interactable, "no second tap while the video plays");
        // Runs the reward the view handed over with its request. No frame follows, so the grant
        // itself must bring the input panel back and raise the count from 0 to 1.
        scene.FinishVideo();
        Assert.Equal("input", BottomState(view));
        Assert.Equal(1, scene.Drama.GetRole(1, 2)!.ChatCount);
        Assert.True(view._btnAddCount.Interactable);
    }

    [Fact]
    public void A_failed_question_offers_its_resend_keeps_the_count_and_a_resend_appends_a_new_reply()
    {
        using var scene = new ScreenScene();
        // Stored before opening, so the bubble is built from the store and the events below can
        // refer to the question by its id.
        scene.Chat.SaveMessageData(new MessageInfo { MsgId = "q1", SenderId = 1, ReceiverId = 2, IsSent = true, Content = "Why?", MessageState = MessageState.Sending });
        var view = OpenChat(scene);
        var bubble = Assert.IsType<SelfChatItem>(Assert.Single(view.Items));
        var question = bubble.MessageInfo!;

        // the question is in flight and a first piece of its reply has arrived when the request breaks
        view.SetReceiving(true);
        scene.Event.FireNow(scene.Chat, ChatSentEventArgs.Create("q1", 1, 2));
        scene.Event.FireNow(scene.Chat, ChatUpdatedEventArgs.Create("Beca"));
        scene.Step(2);
        Assert.Equal(2, view.Items.Count);
        scene.Event.FireNow(scene.Chat, ChatFailedEventArgs.Create(question));

        Assert.True(bubble._btnReSend.ActiveSelf, "failed question shows its resend button");
        Assert.False(bubble._btnCopy.ActiveSelf, "no copy button on a failed question");
        Assert.Same(bubble, Assert.Single(view.Items)); // the partial reply bubble is gone
        Assert.Equal("input", BottomState(view));
        // A failed question is not charged, even though part of its reply had arrived.
        Assert.Equal(2, scene.Drama.GetRole(1, 2)!.ChatCount);
        scene.Settle();
        // Nothing follows the colon because the popup was opened without any text to show.
        Assert.Equal(new[] { "NetworkErrorPopup: " }, scene.Popups.ToArray());

        scene.Click(bubble._btnReSend.RectTransform!);
        Assert.True(bubble._imgLoading.ActiveSelf, "resend shows the spinner again");
        Assert.Equal("receiving", BottomState(view));
        scene.StepSeconds(0.8);
        // The question keeps its bubble and gains one new reply; a resend does not add the
        // question again.
        Assert.Equal(2, view.Items.Count);
        Assert.IsType<TargetChatItem>(view.Items[^1]); // the new reply is at the end of the conversation
        Assert.Equal("input", BottomState(view));
        Assert.Equal(1, scene.Drama.GetRole(1, 2)!.ChatCount);
    }

    [Fact]
    public void Closing_mid_reply_drops_the_unfinished_bubble_keeps_the_draft_and_the_question_shows_its_resend_next_time()
    {
        using var scene = new ScreenScene();
        scene.Chat.IsMock = false; // a real request to a closed port: it stays in flight long enough
        scene.Chat.ReleaseHostUrl = scene.Chat.TestHostUrl = "127.0.0.1:9";
        var view = OpenChat(scene);
        view.SetReceiving(true);
        scene.Event.FireNow(scene.Chat, ChatSentEventArgs.Create("q", 1, 2));
        var stored = new MessageInfo { MsgId = "stored-q", SenderId = 1, ReceiverId = 2, IsSent = true, Content = "Hm?", MessageState = MessageState.Sent };
        // Stored after the view was built and without an event, so this view has no bubble for it;
        // only the next opening reads it.
        scene.Chat.SaveMessageData(stored);
        view._chatInput.Text = "half a";
        // A reply bubble gets its message on completion, so null marks it as unfinished. Closing
        // uses up that state: the check after Close looks for such bubbles.
        Assert.Null(Reply(view).MessageInfo);

        scene.Close(view);
        Assert.DoesNotContain(view.Items, i => i.MessageInfo is null); // the reply bubble without a message was dropped
        Assert.Equal("half a", scene.Settings.GetString("chat_draft_1_2"));

        var again = OpenChat(scene);
        Assert.Equal("half a", again._chatInput.Text);
        // Only the stored question comes back. Its state is Sent with no reply behind it, which is
        // why it offers the resend.
        var q = Assert.IsType<SelfChatItem>(Assert.Single(again.Items));
        Assert.True(q._btnReSend.ActiveSelf, "a question whose reply never came offers the resend");
    }

    /// <summary>
    /// Only Received counts as answered. A question stored as Sending or Sent belongs to a request
    /// that this newly opened screen is not waiting for, so it is treated like a failed one.
    /// </summary>
    [Theory]
    [InlineData(MessageState.Sending, true)]
    [InlineData(MessageState.Sent, true)]
    [InlineData(MessageState.Failed, true)]
    [InlineData(MessageState.Received, false)]
    public void A_question_bubble_built_from_a_stored_state_shows_resend_or_copy(MessageState state, bool resend)
    {
        using var scene = new ScreenScene();
        scene.Chat.SaveMessageData(new MessageInfo { MsgId = "m", SenderId = 1, ReceiverId = 2, IsSent = true, Content = "Alibi?", MessageState = state });
        var bubble = Assert.IsType<SelfChatItem>(Assert.Single(OpenChat(scene).Items));
        // Resend and copy exclude each other, and the spinner stays off even for a stored Sending.
        Assert.Equal((resend, !resend, false), (bubble._btnReSend.ActiveSelf, bubble._btnCopy.ActiveSelf, bubble._imgLoading.ActiveSelf));
    }

    [Fact]
    public void Copying_a_question_puts_exactly_its_text_on_the_clipboard_and_shows_the_tip()
    {
        using var scene = new ScreenScene();
        scene.Chat.SaveMessageData(new MessageInfo { MsgId = "m", SenderId = 1, ReceiverId = 2, IsSent = true, Content = "Alibi?", MessageState = MessageState.Received });
        var bubble = Assert.IsType<SelfChatItem>(Assert.Single(OpenChat(scene).Items));
        scene.Step();
        scene.Click(bubble._btnCopy.RectTransform!);
        scene.Settle();
        Assert.Equal("Alibi?", Kestrel.Engine.Clipboard.Text);
        Assert.Equal(new[] { "TipsPopup: UI/Chat/Copied" }, scene.Popups.ToArray());
    }

    [Fact]
    public void A_solved_case_shows_only_the_conversation_with_the_resolved_panel_and_leaves_the_draft_alone()
    {
        using var scene = new ScreenScene();
        // Role 2 is the culprit in the scene's case 1, so this answer solves the case before the
        // screen opens.
        scene.Drama.CheckResult(1, 2);
        scene.Settings.SetString("chat_draft_1_2", "keep me");
        var view = OpenChat(scene);
        Assert.Equal("resolved", BottomState(view));
        Assert.Equal("Solved: Bertha has nothing more to say", view._txtTips.Content);
        // On an unsolved case this event adds a reply bubble, as the tests above show, so the
        // empty list proves that the view does not listen.
        scene.Event.FireNow(scene.Chat, ChatSentEventArgs.Create("q", 1, 2));
        Assert.Empty(view.Items); // nothing was subscribed
        scene.Close(view);
        Assert.Equal("keep me", scene.Settings.GetString("chat_draft_1_2"));
    }

    [Fact]
    public void No_network_keeps_the_question_in_the_field_and_opens_the_network_error()
    {
        using var scene = new ScreenScene();
        var view = OpenChat(scene);
        view._chatInput.Text = "Hello";
        // A process-wide override, set after the scene's constructor has declared the network
        // reachable and cleared again when the scene is disposed.
        Kestrel.Engine.Application.ReachabilityOverride = Kestrel.Engine.NetworkReachability.NotReachable;
        view.Send();
        scene.Settle();
        Assert.Equal(new[] { "NetworkErrorPopup: " }, scene.Popups.ToArray());
        Assert.Equal("Hello", view._chatInput.Text);
        Assert.Empty(view.Items);
        Assert.Equal("input", BottomState(view));
    }

    [Fact]
    public void The_story_preview_is_cut_to_its_limit_and_opens_the_whole_story()
    {
        using var scene = new ScreenScene();
        var view = OpenChat(scene);
        // The scene's story is 70 letters long: the preview keeps 60 and adds dots, while the full
        // panel holds all 70.
        Assert.Equal(new string('s', 60) + "...", view._chatDramaContent.Content);
        Assert.Equal(new string('s', 70), view._content.Content);
        view.OpenContent();
        Assert.True(view._openContent.ActiveSelf);
        Assert.False(view._openContentButton.ActiveSelf);
        view.CloseContent();
        Assert.False(view._openContent.ActiveSelf);
        Assert.True(view._chatDramaContent.GameObject.ActiveSelf);
    }
}
