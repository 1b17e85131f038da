/*
 * Checks what the chat keeps in its settings: conversations read back after a restart, cleared, or
 * repaired when records are damaged; it also covers simulated replies and unusable cipher
 * material. A restart is played by disposing one scene, calling EncryptedPrefs.Reset and Open on
 * the same folder, and starting a second scene. EncryptedPrefs and DateUtil.Clock are static, so
 * the tests that touch them put them back in a finally block. With IsMock set the chat answers by
 * itself, so those tests need no server.
 */
using System.Text;
using Kestrel.Base;
using Kestrel.Engine;
using Kestrel.Framework;
using Kestrel.Game.Tests.core;
using Kestrel.GamePlay;
using Kestrel.Localization;
using Kestrel.Utils;
using static Kestrel.Game.Tests.chat.LoopbackChatServer;

namespace Kestrel.Game.Tests.chat;

public sealed class ChatStoreTests
{
    [Fact]
    public void A_new_store_over_the_same_data_folder_reads_the_conversation_back()
    {
        using var folder = new TempFolder();
        using var server = new LoopbackChatServer(ChatScene.Key, ChatScene.Iv);
        // Counts requests: the first is answered, the next one stalls and so is still open when
        // its scene is disposed.
        int n = 0;
        server.Script = async ex =>
        {
            await ex.StartAsync();
            if (Interlocked.Increment(ref n) == 1)
            {
                await ex.ChunkAsync(Item("At the mill."));
                await ex.EndAsync();
                return;
            }

            await ex.StallAsync();
        };

        string q1, reply, q2;
        // Opened before the scene is made, because the setting helper reads and writes through
        // this static store.
        EncryptedPrefs.Open(folder.Path);
        try
        {
            using (var first = new ChatScene(new EncryptedPrefsSettingHelper(), host: server.Host).Started())
            {
                q1 = first.AskAndWait("Where?").MsgId;
                reply = first.Received[0].MsgId;
                // Sent with Chat and not AskAndWait, which would wait for an outcome that the
                // stalled server does not give.
                var pending = ChatScene.Question("And then?");
                first.Chat.Chat(pending);
                first.StepUntil(() => pending.MessageState == MessageState.Sent, "the second request has started");
                q2 = pending.MsgId;
            }

            // the program ends with the second question in flight; the next start opens the store afresh
            EncryptedPrefs.Reset();
            EncryptedPrefs.Open(folder.Path);
            // The counter is past 1, so under the old script the next question would stall too.
            server.Script = async ex =>
            {
                await ex.StartAsync();
                await ex.ChunkAsync(Item("Nothing more."));
                await ex.EndAsync();
            };
            using var second = new ChatScene(new EncryptedPrefsSettingHelper(), host: server.Host).Started();
            var list = second.Chat.GetMessageList(3, 2);

            Assert.Equal(new[] { q1, reply, q2 }, list.Select(m => m.MsgId));
            Assert.Equal((true, "Where?", MessageState.Received), (list[0].IsSent, list[0].Content, list[0].MessageState));
            Assert.Equal((false, "At the mill.", 2, 3), (list[1].IsSent, list[1].Content, list[1].SenderId, list[1].ReceiverId));
            // The question left in flight comes back as Sending, though the first run had seen it
            // reach Sent.
            Assert.Equal(MessageState.Sending, list[2].MessageState);

            // the conversation was held in memory from the start, so a new question quotes it
            while (server.Requests.TryDequeue(out _))
            {
            }

            second.AskAndWait("Really?");
            Assert.True(server.Requests.TryDequeue(out var request));
            string context = System.Text.Json.JsonDocument.Parse(request!.Json).RootElement.GetProperty("data").GetProperty("context").GetRawText();
            // Compares the raw JSON, so the Chinese characters must be sent unescaped. "And then?"
            // has no answer and is not quoted.
            Assert.Equal("[\"玩家:Where?\",\"Bertha Quill:At the mill.\"]", context);
        }
        finally
        {
            EncryptedPrefs.Reset();
        }
    }

    [Fact]
    public void Clearing_a_conversation_removes_its_keys_and_nothing_else()
    {
        using var scene = new ChatScene().Started();
        // Two conversations are needed, one to clear and one that must survive.
        scene.Chat.IsMock = true;
        var bertha = scene.AskAndWait("Hello?", roleId: 2);
        var alder = scene.AskAndWait("Hello?", roleId: 1);
        var memory = (MemorySettingHelper)scene.Settings;
        var before = new List<string>();
        memory.GetAllSettingNames(before);

        scene.Chat.ClearMessage(3, 2);
        // There is no conversation with 9; clearing it must do nothing, and in particular remove
        // no key.
        scene.Chat.ClearMessage(3, 9);

        var after = new List<string>();
        memory.GetAllSettingNames(after);
        // The keys present before but not after are the ones removed. Both sides are sorted
        // because the order of setting names is not part of the check.
        var removed = before.Except(after).OrderBy(s => s, StringComparer.Ordinal).ToArray();
        var expected = new[] { "chat_msg_" + bertha.MsgId, "chat_msg_" + scene.Received[0].MsgId, "chat_msg_list_3_2" }
            .OrderBy(s => s, StringComparer.Ordinal).ToArray();
        Assert.Equal(expected, removed);
        Assert.Empty(scene.Chat.GetMessageList(3, 2));
        Assert.Equal(new[] { alder.MsgId, scene.Received[1].MsgId }, scene.Chat.GetMessageList(3, 1).Select(m => m.MsgId));
        // A conversation that never existed reads as an empty list, not as null or an error.
        Assert.Empty(scene.Chat.GetMessageList(4, 1));
    }

    [Theory]
    [InlineData(LocalizationService.English, ChatSession.MockReplyEnglish)]
    [InlineData(LocalizationService.Chinese, ChatSession.MockReplyChinese)]
    public void The_simulated_reply_comes_half_a_second_later_in_the_current_language(string language, string text)
    {
        using var scene = new ChatScene().Started();
        scene.Chat.IsMock = true;
        LocalizationService.SetLanguage(language);
        var q = ChatScene.Question("Anything?");
        scene.Chat.Chat(q);
        // No reply after 25 frames, but one by frame 40. Half a second falls between the two only
        // while a frame lasts from 12.5 to 20 ms, so a change of the scene's frame time would
        // upset these counts.
        for (int i = 0; i < 25; i++)
        {
            scene.Step();
        }

        Assert.Equal(new[] { "sent " + q.MsgId }, scene.Log);
        Assert.Equal(MessageState.Sent, q.MessageState);
        for (int i = 0; i < 15; i++)
        {
            scene.Step();
        }

        var reply = Assert.Single(scene.Received);
        // A simulated reply takes its sender's name from the question's receiver; a streamed one
        // leaves it empty.
        Assert.Equal((text, q.Receiver, 2, "Detective"), (reply.Content, reply.Sender, reply.SenderId, reply.Receiver));
        Assert.Equal((int)MessageState.Received, scene.Stored(q.MsgId)!.State);
        // The simulated text arrives whole, with no pieces before it.
        Assert.DoesNotContain(scene.Log, l => l.StartsWith("piece", StringComparison.Ordinal));
    }

    /// <summary>
    /// The flag says whether the global table has the row at all. The other rows hold text that is
    /// not base64, a key part of five characters, a key with no separator or vector, and a key of
    /// one repeated byte.
    /// </summary>
    public static TheoryData<string, bool> BadCipherMaterial => new()
    {
        { "", false },
        { "not base64!", true },
        { Convert.ToBase64String(Encoding.UTF8.GetBytes("short****" + ChatScene.Iv)), true },
        { Convert.ToBase64String(Encoding.UTF8.GetBytes(ChatScene.Key)), true },
        { Convert.ToBase64String(Encoding.UTF8.GetBytes("\u0001\u0001\u0001\u0001\u0001\u0001\u0001\u0001****" + ChatScene.Iv)), true },
    };

    [Theory]
    [MemberData(nameof(BadCipherMaterial))]
    public void Without_usable_cipher_material_every_question_fails_with_a_logged_error(string code, bool withRow)
    {
        // Created before the scene, so that errors logged while the chat starts are caught as
        // well.
        using var log = new LogCapture();
        using var scene = new ChatScene(code: code, withGlobalRow: withRow).Started();
        Assert.False(scene.Chat.CipherReady);

        var q = ChatScene.Question("Hello?");
        scene.Chat.Chat(q);
        scene.Step();

        Assert.Same(q, Assert.Single(scene.Failed));
        Assert.Equal((int)MessageState.Failed, scene.Stored(q.MsgId)!.State);
        // Nothing is queued or running, so the question failed before any request was made.
        Assert.Equal(0, scene.WebRequest.WaitingTaskCount + scene.WebRequest.WorkingAgentCount);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("KestrelLogger - Chat - ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_state_change_of_an_earlier_run_message_keeps_its_record_and_a_damaged_record_is_skipped()
    {
        var memory = new MemorySettingHelper();
        var earlier = new MessageData
        {
            MsgId = "m-earlier", SenderId = 3, Sender = "Detective", ReceiverId = 2, Receiver = "Bertha Quill",
            SendTime = 1_000, Content = "Where?", State = (int)MessageState.Sending, IsSent = true,
        };
        // The records are written by hand to stand for an earlier run: one good, one that is not
        // JSON, and a list that names both.
        memory.SetObject("chat_msg_m-earlier", earlier);
        memory.SetString("chat_msg_m-damaged", "{not json");
        memory.SetObject("chat_msg_list_3_2", new List<string> { "m-earlier", "m-damaged" });
        using var scene = new ChatScene(memory).Started();

        Assert.Equal(new[] { "m-earlier" }, scene.Chat.GetMessageList(3, 2).Select(m => m.MsgId));
        scene.Chat.UpdateMessageState("m-earlier", MessageState.Failed);
        // An unknown identifier must be ignored; the last assert checks that no record was created
        // for it.
        scene.Chat.UpdateMessageState("m-unknown", MessageState.Failed);

        var stored = scene.Stored("m-earlier")!;
        // The message was loaded, not sent in this run. Changing its state must rewrite the whole
        // record, with time and text unchanged.
        Assert.Equal((1_000L, (int)MessageState.Failed, "Where?"), (stored.SendTime, stored.State, stored.Content));
        Assert.Equal(MessageState.Failed, scene.Chat.GetMessageList(3, 2).Single().MessageState);
        Assert.False(memory.HasSetting("chat_msg_m-unknown"));
    }

    /// <summary>
    /// The list is either cut off in the middle of its JSON or missing; both must lead to the same
    /// rebuilt conversation.
    /// </summary>
    [Theory]
    [InlineData("[\"0f8fad5b-d9cb-469f-a165-70867728950e\", \"5d1a")] // a torn write
    [InlineData(null)] // gone (or failing authentication, which reads the same)
    public void A_damaged_conversation_list_is_rebuilt_from_its_messages_and_only_a_damaged_message_is_lost(string? damagedList)
    {
        using var folder = new TempFolder();
        // Without a list, the order has to come from the messages themselves, so send times are
        // put under the test's control. A question and its answer share a second, so time alone
        // cannot order the two.
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(DateTimeOffset.FromUnixTimeSeconds(1_700_000_000));
        DateUtil.Clock = clock;
        EncryptedPrefs.Open(folder.Path);
        try
        {
            string[] ids;
            using (var first = new ChatScene(new EncryptedPrefsSettingHelper()).Started())
            {
                first.Chat.IsMock = true;
                foreach (var question in new[] { "Where?", "When?", "Who?" })
                {
                    clock.Advance(TimeSpan.FromSeconds(7)); // the player types; a question and its answer share a second
                    first.AskAndWait(question);
                }

                // A second conversation in the same store, which the rebuild must not mix into the
                // first.
                first.AskAndWait("Other suspect?", roleId: 1);
                ids = first.Chat.GetMessageList(3, 2).Select(m => m.MsgId).ToArray();
                Assert.Equal(6, ids.Length);
            }

            string listKey = string.Format(ChatComponent.ChatMsgListKey, "3_2");
            if (damagedList is null)
            {
                EncryptedPrefs.DeleteKey(listKey);
            }
            else
            {
                EncryptedPrefs.SetString(listKey, damagedList);
            }

            // The identifiers alternate question and answer, so index 3 is the answer to "When?".
            // Its question, at index 2, must survive without it.
            EncryptedPrefs.SetString(string.Format(ChatComponent.ChatMsgKey, ids[3]), "{\"MsgId\":\"" + ids[3]); // the second answer, torn
            // Closing and opening again makes the second scene work from what is in the folder,
            // damage included.
            EncryptedPrefs.Reset();
            EncryptedPrefs.Open(folder.Path);

            using var second = new ChatScene(new EncryptedPrefsSettingHelper()).Started();
            second.Chat.IsMock = true;
            // Five of the six messages, all but index 3, in their old order.
            var kept = new[] { ids[0], ids[1], ids[2], ids[4], ids[5] };
            Assert.Equal(kept, second.Chat.GetMessageList(3, 2).Select(m => m.MsgId));
            Assert.Equal(new[] { "Where?", "When?", "Who?" }, second.Chat.GetMessageList(3, 2).Where(m => m.IsSent).Select(m => m.Content));
            Assert.Equal(kept, second.StoredList("3_2")); // written back whole
            Assert.Equal(2, second.Chat.GetMessageList(3, 1).Count); // the other conversation is untouched

            clock.Advance(TimeSpan.FromSeconds(7));
            var next = second.AskAndWait("And then?");
            // A new exchange goes after the rebuilt messages, 5 + 2 = 7 identifiers, so the
            // repaired list works like any other.
            Assert.Equal([.. kept, next.MsgId, second.Received[^1].MsgId], second.StoredList("3_2"));
        }
        finally
        {
            // Both are static and would leak into later tests, so they are put back even when an
            // assert fails.
            EncryptedPrefs.Reset();
            DateUtil.Clock = TimeProvider.System;
        }
    }
}
