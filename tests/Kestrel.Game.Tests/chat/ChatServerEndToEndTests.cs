/*
 * Asks the game's chat client questions that the real chat server answers inside the test process,
 * over a loopback socket, and separately checks how history is cut to fit a request. Each
 * end-to-end test writes the mill case to a temporary folder, builds server options that share the
 * scene's key and vector, and steps the scene until the question is received or failed. Stored
 * history has to be seeded before the scene is built over it. The context tests call
 * ChatRequestFactory.Latest directly, with neither server nor scene.
 */
using Kestrel.ChatServer.Hosting;
using Kestrel.ChatServer.Knowledge;
using Kestrel.Game.Tests.core;
using Kestrel.GamePlay;

namespace Kestrel.Game.Tests.chat;

/// <summary>The game's own request builder, cipher and streaming agent against the real chat server on loopback.</summary>
public sealed class ChatServerEndToEndTests
{
    /// <summary>
    /// The tests ask suspect 2 of case 3, who has just one English answer and one English
    /// deflection. That is why a reply can be checked against two fixed texts; a change to either
    /// one here must be repeated in the asserts.
    /// </summary>
    private const string Knowledge = """
        {"cases":[{"id":3,"title":{"en":"The Mill","zh":"磨坊"},"culprit":2,"suspects":[
          {"roleId":1,"name":{"en":"Mr Alder","zh":"阿尔德先生"},"persona":{"en":"a miller","zh":"磨坊主"},
           "topics":[{"id":"alibi","kind":"alibi","triggers":{"en":["where"],"zh":["在哪"]},"synonyms":{"en":[],"zh":[]},
             "answers":{"en":["I was grinding flour all night."],"zh":["我整晚都在磨面粉。"]}}],
           "deflections":[{"text":{"en":"I cannot say.","zh":"我说不上来。"}}]},
          {"roleId":2,"name":{"en":"Bertha Quill","zh":"贝莎"},"persona":{"en":"a clerk","zh":"书记员"},
           "topics":[{"id":"alibi","kind":"alibi","triggers":{"en":["where"],"zh":["在哪"]},"synonyms":{"en":[],"zh":[]},
             "answers":{"en":["I was at the mill, counting sacks by the window."],"zh":["我在磨坊里数麻袋。"]},"lie":true}],
           "deflections":[{"text":{"en":"That is none of your business.","zh":"这不关你的事。"}}]}]}]}
        """;

    // answers of 20 bytes: the line limit binds; of 600: the byte limit; the last one a 40 KB flood no request could carry
    [Theory]
    [InlineData(20, false)]
    [InlineData(600, false)]
    [InlineData(20, true)]
    public async Task A_conversation_of_two_hundred_messages_is_still_answered_by_the_real_chat_server(int answerBytes, bool floodLast)
    {
        using var folder = new TempFolder();
        var memory = new Kestrel.Framework.MemorySettingHelper();
        var ids = new List<string>();
        for (int i = 0; i < 100; i++)
        {
            // Pads with plain ASCII and cuts to length, so characters equal bytes: for i = 7 and
            // 20 bytes, "007 " and 20 letters make 24, cut to 20.
            string answer = (i.ToString("D3") + " " + new string('a', answerBytes))[..answerBytes];
            if (floodLast && i == 99)
            {
                answer = new string('b', 40 * 1024);
            }

            // Question first, then answer, so the list alternates as a real conversation does and
            // 100 rounds give 200 messages.
            foreach (var (sent, content) in new[] { (true, $"Question {i}?"), (false, answer) })
            {
                var data = new MessageData
                {
                    MsgId = ConversationStore.NewMsgId(), SenderId = sent ? 3 : 2, Sender = sent ? "Detective" : "Bertha Quill",
                    ReceiverId = sent ? 2 : 3, Receiver = sent ? "Bertha Quill" : "Detective", SendTime = 1_700_000_000 + i,
                    Content = content, State = (int)MessageState.Received, IsSent = sent,
                };
                // Each message lives under its own key; the list saved after the loop holds only
                // the identifiers, in conversation order.
                memory.SetObject("chat_msg_" + data.MsgId, data);
                ids.Add(data.MsgId);
            }
        }

        memory.SetObject("chat_msg_list_3_2", ids);
        var options = MillServer(folder);
        await using var server = await ChatServerHost.StartAsync(options);
        using var scene = new ChatScene(memory, host: server.Host).Started();
        // Proves that the seeded history was really loaded. Without it the test could pass with an
        // empty context and never reach the limits.
        Assert.Equal(200, scene.Chat.GetMessageList(3, 2).Count);

        var q = scene.AskAndWait("Where were you that night?");

        Assert.Empty(scene.Failed);
        Assert.Equal(MessageState.Received, q.MessageState);
        Assert.Single(scene.Received);
    }

    /// <summary>A chat server on the mill case, sharing the scene's cipher, its pieces 2 ms apart.</summary>
    private static ChatServerOptions MillServer(TempFolder folder) => new()
    {
        Key = ChatScene.Key,
        Iv = ChatScene.Iv,
        GlobalTablePath = null,
        Knowledge = CaseKnowledge.Load(folder.Write("mill.json", Knowledge)),
        PieceDelay = TimeSpan.FromMilliseconds(2),
    };

    /// <summary>
    /// The plain path: one question, a streamed reply, and both messages stored in the order they
    /// were spoken.
    /// </summary>
    [Fact]
    public async Task A_question_is_answered_by_the_real_chat_server()
    {
        using var folder = new TempFolder();
        var options = MillServer(folder);
        await using var server = await ChatServerHost.StartAsync(options);
        using var scene = new ChatScene(host: server.Host).Started();

        var q = scene.AskAndWait("Where were you that night?");

        Assert.Empty(scene.Failed);
        var reply = Assert.Single(scene.Received);
        // the server read case 3, suspect 2 and the language from the decrypted request: one of her English texts
        Assert.Contains(reply.Content, new[] { "I was at the mill, counting sacks by the window.", "That is none of your business." });
        // A log entry reads "piece [text]". The prefix is 7 characters long and the bracket closes
        // it, so [7..^1] leaves just the text.
        var pieces = scene.Log.Where(l => l.StartsWith("piece [", StringComparison.Ordinal)).Select(l => l[7..^1]).ToList();
        Assert.True(pieces.Count > 1, "the reply streamed in several pieces");
        Assert.Equal(reply.Content, string.Concat(pieces));
        Assert.Equal(MessageState.Received, q.MessageState);
        Assert.Equal(new[] { q.MsgId, reply.MsgId }, scene.Chat.GetMessageList(3, 2).Select(m => m.MsgId));
    }

    [Fact]
    public async Task A_question_asked_before_the_server_has_started_waits_for_it_and_is_answered()
    {
        using var folder = new TempFolder();
        var options = MillServer(folder);
        // the game's start: the port is taken and the chat pointed at it, the server still to come
        var socket = ChatServerHost.BindLoopback();
        using var scene = new ChatScene(host: socket.LocalEndPoint!.ToString()!).Started();
        var q = ChatScene.Question("Where were you that night?");
        scene.Chat.Chat(q);
        // 30 steps of 16 ms give the request about half a second of real time with no server
        // running. It must neither fail nor be answered in that time.
        for (int i = 0; i < 30; i++)
        {
            scene.Step();
            Thread.Sleep(16);
        }

        Assert.Empty(scene.Failed);
        Assert.Empty(scene.Received);

        // The server takes over the socket bound earlier, so the address the scene was given stays
        // valid and the waiting request can reach it.
        await using var server = await ChatServerHost.StartAsync(options, socket);
        // Waits for either outcome, so a failed question shows up in the assert below and not as a
        // wait that runs out.
        scene.StepUntil(() => scene.Received.Count + scene.Failed.Count > 0, "the question is answered or fails");

        Assert.Empty(scene.Failed);
        Assert.Equal(MessageState.Received, q.MessageState);
        Assert.Contains(Assert.Single(scene.Received).Content, new[] { "I was at the mill, counting sacks by the window.", "That is none of your business." });
    }
}

public sealed class ContextCutTests
{
    /// <summary>
    /// Builds a question line flagged true and an answer line flagged false for each exchange, so
    /// count exchanges give 2 × count lines, oldest first.
    /// </summary>
    private static List<(string, bool)> Exchanges(int count, int answerBytes)
        => Enumerable.Range(0, count).SelectMany(i => new[] { ($"玩家:Q{i}", true), ($"A{i}:" + new string('x', answerBytes), false) }).ToList();

    /// <summary>
    /// In the second case a late pair is 10 + 1,004 = 1,014 bytes, the two Chinese characters
    /// taking three each. 32 pairs make 32,448 bytes and must fit; a 33rd would make 33,462 and
    /// must not.
    /// </summary>
    [Theory]
    [InlineData(100, 10, 100)] // lines bind: the latest 50 exchanges
    [InlineData(100, 1000, 64)] // bytes bind: 32 whole exchanges of about 1 KB
    [InlineData(10, 10, 20)] // fits whole
    public void The_context_is_the_latest_whole_exchanges_within_both_limits(int exchanges, int answerBytes, int expectedLines)
    {
        var lines = Exchanges(exchanges, answerBytes);
        var kept = ChatRequestFactory.Latest(lines);
        Assert.Equal(expectedLines, kept.Count);
        // The kept lines must be the tail of the input, in the same order and without their flags.
        Assert.Equal(lines.TakeLast(expectedLines).Select(l => l.Item1), kept);
        Assert.StartsWith("玩家:", kept[0], StringComparison.Ordinal); // never half an exchange
        Assert.True(kept.Sum(l => System.Text.Encoding.UTF8.GetByteCount(l)) <= ChatRequestFactory.MaxContextBytes);
    }

    [Fact]
    public void An_exchange_too_big_for_any_request_is_left_out_and_the_ones_before_it_still_go()
    {
        var lines = Exchanges(5, 10);
        // Three exchanges fill indexes 0 to 5, so the oversized one becomes the fourth, with two
        // normal ones after it. Cutting at the flood would lose the first three.
        lines.Insert(6, ("玩家:flood?", true));
        lines.Insert(7, ("A:" + new string('y', 40 * 1024), false));
        var kept = ChatRequestFactory.Latest(lines);
        // Ordinary answers start with "A0:", "A1:" and so on, so the prefix "A:" matches the
        // flood's answer alone. 10 of the 12 lines are expected.
        Assert.Equal(lines.Where(l => !l.Item1.Contains("flood", StringComparison.Ordinal) && !l.Item1.StartsWith("A:", StringComparison.Ordinal)).Select(l => l.Item1), kept);
    }
}
