/*
 * Drives questions through the client's streaming request code and checks the events, the log and
 * the stored records that result. A test sets the server's Script before it asks; the script then
 * plays the reply in chunks, and can wait at a gate until the test calls Release, so the state
 * between two chunks can be examined. Network traffic runs in real time while the scene moves only
 * when stepped, so tests wait on conditions or step extra frames. The scene's log keeps sent,
 * piece, received and failed entries in order. The test framework builds a new instance for each
 * test, so server and scene are not shared.
 */
using System.Text;
using System.Text.Json;
using Kestrel.Framework;
using Kestrel.Framework.WebRequest;
using Kestrel.GamePlay;
using Kestrel.Localization;
using static Kestrel.Game.Tests.chat.LoopbackChatServer;

namespace Kestrel.Game.Tests.chat;

/// <summary>Questions over a real loopback HTTP server whose streamed replies the tests chunk as they choose.</summary>
public sealed class ChatSessionTests : IDisposable
{
    private readonly LoopbackChatServer _server = new(ChatScene.Key, ChatScene.Iv);
    private readonly ChatScene _scene;

    /// <summary>
    /// The server is a field initializer and so exists before this body runs, which the scene needs
    /// because it is given the server's host.
    /// </summary>
    public ChatSessionTests()
    {
        _scene = new ChatScene(host: _server.Host).Started();
    }

    /// <summary>
    /// The scene is closed before the server it talks to, the reverse of the order in which they
    /// were made.
    /// </summary>
    public void Dispose()
    {
        _scene.Dispose();
        _server.Dispose();
    }

    private SSEWebRequestAgentHelper Helper => _scene.WebRequest.GetComponentInChildren<SSEWebRequestAgentHelper>()!;

    /// <summary>
    /// Filtered from the log again on each read, so a wait condition that uses it sees pieces added
    /// since the last frame.
    /// </summary>
    private List<string> Pieces => _scene.Log.Where(l => l.StartsWith("piece", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Takes the oldest request not yet read and fails the test when there is none, so call it only
    /// once the server must have been reached.
    /// </summary>
    private ReceivedRequest NextRequest()
    {
        Assert.True(_server.Requests.TryDequeue(out var r), "the server got a request");
        return r!;
    }

    /// <summary>Steps frames, giving the network a moment in each, until the current request has gone.</summary>
    private void StepUntilRequestGone()
    {
        // The serial is read once, before stepping, so the wait stays tied to this request even if
        // the chat's waiting serial changes.
        int serial = _scene.Chat.WaitingSerialId;
        _scene.StepUntil(() => !_scene.WebRequest.HasWebRequest(serial), "the request has finished");
        // A few frames more let anything raised by the finished request reach the chat before the
        // caller asserts.
        for (int i = 0; i < 5; i++)
        {
            _scene.Step();
        }
    }

    /// <summary>
    /// The sleep matters: frames alone take almost no real time, so the server might not have sent
    /// anything yet. 30 frames give it at least 60 ms.
    /// </summary>
    private void StepWithNetwork(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Thread.Sleep(2);
            _scene.Step();
        }
    }

    [Fact]
    public void A_question_and_its_streamed_reply()
    {
        // The gate parts the two items, so the test can see the question with exactly one piece
        // shown.
        _server.Script = async ex =>
        {
            await ex.StartAsync();
            await ex.ChunkAsync(Item(" Hello,"));
            await ex.GateAsync();
            await ex.ChunkAsync(Item(" detective.") + "data: [DONE]\n\n");
            await ex.EndAsync();
        };
        var q = ChatScene.Question("Where were you?");
        _scene.Chat.Chat(q);
        // No frame has been stepped yet: the identifier, the Sending state and the stored record
        // must all be there when Chat returns.
        Assert.Equal(MessageState.Sending, q.MessageState);
        // The pattern is that of a random (version 4) UUID: the third group starts with 4 and the
        // fourth with 8, 9, a or b.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$", q.MsgId);
        Assert.Equal((int)MessageState.Sending, _scene.Stored(q.MsgId)!.State);

        _scene.StepUntil(() => Pieces.Count == 1, "the first piece is shown");
        Assert.Equal(MessageState.Sent, q.MessageState);
        _server.Release();
        _scene.StepUntil(() => _scene.Received.Count == 1, "the reply is complete");

        // The leading blank goes from the first piece but stays on later ones: " Hello," and "
        // detective." join to "Hello, detective.". The [DONE] line adds no piece.
        Assert.Equal(new[] { "sent " + q.MsgId, "piece [Hello,]", "piece [ detective.]", "received [Hello, detective.]" }, _scene.Log);
        var reply = _scene.Received[0];
        // The reply runs from 2 to 3, the question's identifiers turned round. Its sender name is
        // empty here, unlike that of a simulated reply.
        Assert.Equal((2, "", 3, "Detective", false, MessageState.Received), (reply.SenderId, reply.Sender, reply.ReceiverId, reply.Receiver, reply.IsSent, reply.MessageState));
        Assert.Equal(MessageState.Received, q.MessageState);
        Assert.Equal((int)MessageState.Received, _scene.Stored(q.MsgId)!.State);
        Assert.Equal("Hello, detective.", _scene.Stored(reply.MsgId)!.Content);
        Assert.Equal(new[] { q.MsgId, reply.MsgId }, _scene.StoredList("3_2"));
        Assert.Equal(new[] { q.MsgId, reply.MsgId }, _scene.Chat.GetMessageList(3, 2).Select(m => m.MsgId));

        var request = NextRequest();
        Assert.Equal("POST /api/v2/detective/chat HTTP/1.1", request.RequestLine);
        Assert.Equal("text/plain", request.Headers["Content-Type"]);
        Assert.Equal("text/event-stream", request.Headers["Accept"]);
        Assert.Equal("no-cache", request.Headers["Cache-Control"]);

        using var doc = JsonDocument.Parse(request.Json);
        var root = doc.RootElement;
        // Properties are enumerated in document order, so these three checks fix the order of the
        // fields as well as their names; adding, dropping or moving one fails the test.
        Assert.Equal(new[] { "client", "data", "timestamp" }, root.EnumerateObject().Select(p => p.Name));
        Assert.Equal(new[] { "gameCode", "versionName", "versionCode", "deviceId", "os" }, root.GetProperty("client").EnumerateObject().Select(p => p.Name));
        Assert.Equal(new[] { "levelId", "player", "role", "roleId", "content", "language", "context" }, root.GetProperty("data").EnumerateObject().Select(p => p.Name));
        Assert.Equal(GameEntry.Game.Uuid, root.GetProperty("client").GetProperty("deviceId").GetString());
        Assert.Equal("android", root.GetProperty("client").GetProperty("os").GetString());
        var data = root.GetProperty("data");
        Assert.Equal((3, "Detective", "Bertha Quill", 2, "Where were you?", "English"),
            (data.GetProperty("levelId").GetInt32(), data.GetProperty("player").GetString(), data.GetProperty("role").GetString(),
             data.GetProperty("roleId").GetInt32(), data.GetProperty("content").GetString(), data.GetProperty("language").GetString()));
        // A first question has no history, and it must not be quoted in its own context.
        Assert.Equal(0, data.GetProperty("context").GetArrayLength());
        // The clock is read after the request was made, so it is an upper bound; the lower one
        // allows a minute for a slow run.
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        Assert.InRange(root.GetProperty("timestamp").GetInt64(), now - 60_000, now);
    }

    [Fact]
    public void An_event_and_a_character_split_across_frames_arrive_whole()
    {
        byte[] first = Encoding.UTF8.GetBytes(Item("你好"));
        // In UTF-8 this character is E4 BD A0. Cutting just after E4 leaves the lead byte in the
        // first chunk and the other two in the second.
        int cut = Array.IndexOf(first, (byte)0xE4) + 1; // inside the three bytes of 你
        _server.Script = async ex =>
        {
            await ex.StartAsync();
            await ex.ChunkAsync(first[..cut]);
            await ex.GateAsync();
            // The second chunk holds the rest of the first event and a whole further one, so one
            // read must yield two items.
            await ex.ChunkAsync(first[cut..].Concat(Encoding.UTF8.GetBytes(Item("!"))).ToArray());
            await ex.EndAsync();
        };
        _scene.Chat.Chat(ChatScene.Question("Hi"));
        // Shows that the client has taken in exactly the first part. Otherwise the empty list of
        // pieces below could merely mean that nothing had arrived yet.
        _scene.StepUntil(() => Helper.DataOffset == cut, "the first half has been polled");
        StepWithNetwork(5);
        Assert.Empty(Pieces);

        _server.Release();
        _scene.StepUntil(() => _scene.Received.Count == 1, "the reply is complete");
        Assert.Equal(new[] { "piece [你好]", "piece [!]" }, Pieces);
        Assert.Equal("你好!", _scene.Received[0].Content);
        Assert.Empty(_scene.Failed);
    }

    [Fact]
    public void Items_after_an_end_event_in_the_same_batch_are_dropped()
    {
        _server.Script = async ex =>
        {
            await ex.StartAsync();
            // One chunk carries the item, the end event and two more items. The two are well
            // formed, so only the end event can be the reason they are dropped.
            await ex.ChunkAsync(Item("Only this.") + "event: end\n" + Item("Not this") + Item("Nor this"));
            await ex.EndAsync();
        };
        _scene.AskAndWait("Well?");
        Assert.Equal(new[] { "piece [Only this.]" }, Pieces);
        Assert.Equal("Only this.", _scene.Received.Single().Content);
    }

    [Fact]
    public void A_refusal_fails_the_question_and_its_completion_is_ignored()
    {
        _server.Script = async ex =>
        {
            await ex.StartAsync();
            // The refusal sits between two good items: the one before it is still shown, the one
            // after it must not be.
            await ex.ChunkAsync(Item("Part") + Item("", result: 3) + Item("unread"));
            await ex.GateAsync();
            await ex.ChunkAsync(Item("later"));
            await ex.EndAsync();
        };
        // This returns at the failure, while the server is still held at its gate. The release
        // then lets the refused request run to its normal end.
        var q = _scene.AskAndWait("Who did it?");
        _server.Release();
        StepUntilRequestGone();

        // Nothing may follow the failed entry: neither the late item nor the completion adds a
        // piece, a reply or a second failure.
        Assert.Equal(new[] { "sent " + q.MsgId, "piece [Part]", "failed " + q.MsgId }, _scene.Log);
        Assert.Equal(MessageState.Failed, q.MessageState);
        Assert.Equal((int)MessageState.Failed, _scene.Stored(q.MsgId)!.State);
        Assert.Equal(new[] { q.MsgId }, _scene.StoredList("3_2"));
        // The partial text is cleared as well, so "Part" does not linger in the session after the
        // failure.
        Assert.Equal("", _scene.Chat.ReceivedText);
    }

    [Fact]
    public void An_item_that_is_not_json_ends_its_batch_and_keeps_what_came_before()
    {
        _server.Script = async ex =>
        {
            await ex.StartAsync();
            // "Two" is valid but shares a batch with the broken item ahead of it, so it is lost
            // with the rest of that batch.
            await ex.ChunkAsync(Item("One") + "data: {not json\n\n" + Item("Two"));
            await ex.GateAsync();
            // The last item has no data. It must neither add a piece nor fail the question.
            await ex.ChunkAsync(Item(" Three") + "data: {\"result\":0}\n\n");
            await ex.EndAsync();
        };
        _scene.Chat.Chat(ChatScene.Question("Hm?"));
        // The first batch must be read before the release; if both chunks were polled together, "
        // Three" could fall in the broken batch and be dropped too.
        _scene.StepUntil(() => Pieces.Count == 1, "the first batch is read");
        _server.Release();
        _scene.StepUntil(() => _scene.Received.Count == 1, "the reply is complete");
        Assert.Equal(new[] { "piece [One]", "piece [ Three]" }, Pieces);
        Assert.Equal("One Three", _scene.Received[0].Content);
    }

    /// <summary>
    /// 204 is a success code in HTTP, yet it brings no reply to stream, so it has to fail the
    /// question just as 500 does.
    /// </summary>
    [Theory]
    [InlineData(500, "Internal Server Error")]
    [InlineData(204, "No Content")]
    public void A_status_other_than_200_fails_at_once(int status, string reason)
    {
        var errors = new List<string>();
        _scene.Event.Subscribe(WebRequestFailureEventArgs.EventId, (_, e) => errors.Add(((WebRequestFailureEventArgs)e).ErrorMessage));
        _server.Script = ex => ex.StatusAsync(status, reason);
        var q = ChatScene.Question("Anyone?");
        _scene.Chat.Chat(q);
        // Counted inside the wait condition, where ++frames > 0 is true each time and serves only
        // to count. The limit below tells a failure on the status from one that waited for the
        // time-out.
        int frames = 0;
        _scene.StepUntil(() => ++frames > 0 && _scene.Failed.Count == 1, "the question fails");

        Assert.True(frames < 600, $"failed after {frames} frames, long before the 60 s time-out");
        Assert.Contains(status.ToString(), Assert.Single(errors));
        Assert.Equal((int)MessageState.Failed, _scene.Stored(q.MsgId)!.State);
        Assert.Empty(_scene.Received);
    }

    [Fact]
    public void A_connection_dropped_mid_stream_fails_the_question()
    {
        _server.Script = async ex =>
        {
            await ex.StartAsync();
            await ex.ChunkAsync(Item("Half"));
            await ex.GateAsync();
            // Breaks the connection without the regular end that EndAsync gives, after the client
            // has already accepted the response and shown a piece.
            ex.Drop();
        };
        var q = ChatScene.Question("Go on.");
        _scene.Chat.Chat(q);
        _scene.StepUntil(() => Pieces.Count == 1, "the first piece is shown");
        _server.Release();
        _scene.StepUntil(() => _scene.Failed.Count == 1, "the question fails");

        Assert.Same(q, _scene.Failed[0]);
        Assert.Empty(_scene.Received);
        // "Half" was shown, but an unfinished reply is not stored: the conversation holds the
        // question alone.
        Assert.Equal(new[] { q.MsgId }, _scene.StoredList("3_2"));
    }

    [Fact]
    public void A_server_that_stalls_past_the_time_out_fails_the_question()
    {
        var errors = new List<string>();
        _scene.Event.Subscribe(WebRequestFailureEventArgs.EventId, (_, e) => errors.Add(((WebRequestFailureEventArgs)e).ErrorMessage));
        // Must be set before the question is asked; half a second keeps the wait short.
        _scene.WebRequest.Timeout = 0.5f;
        _server.Script = async ex =>
        {
            await ex.StartAsync();
            await ex.ChunkAsync(Item("Hm"));
            // The response has started and sent an item, so this shows that the time-out also
            // covers a stream that goes silent midway.
            await ex.StallAsync();
        };
        var q = _scene.AskAndWait("Still there?");

        Assert.Contains("timed out", Assert.Single(errors));
        Assert.Equal(MessageState.Failed, q.MessageState);
        Assert.Equal((int)MessageState.Failed, _scene.Stored(q.MsgId)!.State);
    }

    [Fact]
    public void Ending_the_session_while_streaming_abandons_the_question_quietly()
    {
        _server.Script = async ex =>
        {
            await ex.StartAsync();
            await ex.ChunkAsync(Item("I was"));
            await ex.GateAsync();
            await ex.ChunkAsync(Item(" at home."));
            await ex.EndAsync();
        };
        var q = ChatScene.Question("Where?");
        _scene.Chat.Chat(q);
        // Kept now because the request is looked up by this number after the session has ended.
        int serial = _scene.Chat.WaitingSerialId;
        _scene.StepUntil(() => Pieces.Count == 1, "the first piece is shown");

        _scene.Chat.EndSession();
        // The server sends the rest only after the session has ended, and the 30 frames give it
        // time to arrive if the request were still being read.
        _server.Release();
        StepWithNetwork(30);

        // Quietly means that the question is marked Failed, in memory and in the store, but no
        // failed entry is logged.
        Assert.Equal(new[] { "sent " + q.MsgId, "piece [I was]" }, _scene.Log);
        Assert.False(_scene.WebRequest.HasWebRequest(serial));
        Assert.Equal(MessageState.Failed, q.MessageState);
        Assert.Equal((int)MessageState.Failed, _scene.Stored(q.MsgId)!.State);
        Assert.Equal(new[] { q.MsgId }, _scene.StoredList("3_2"));
    }

    [Fact]
    public void A_failed_question_sent_again_keeps_its_identifier_and_place()
    {
        int n = 0;
        _server.Script = async ex =>
        {
            // The script runs once per request, on the server's side, so the counter picks the
            // branch: the first request gets a 500, later ones a reply.
            if (Interlocked.Increment(ref n) == 1)
            {
                await ex.StatusAsync(500, "Internal Server Error");
                return;
            }

            await ex.StartAsync();
            await ex.ChunkAsync(Item("Yes."));
            await ex.EndAsync();
        };
        var q = _scene.AskAndWait("Did you?");
        string id = q.MsgId;
        Assert.Equal(MessageState.Failed, q.MessageState);

        _scene.Chat.ReSend(id);
        // The same message object goes back to Sending; no new message is made for the second try.
        Assert.Equal(MessageState.Sending, q.MessageState);
        _scene.StepUntil(() => _scene.Received.Count == 1, "the reply is complete");

        Assert.Equal(id, q.MsgId);
        Assert.Equal((int)MessageState.Received, _scene.Stored(id)!.State);
        // The question is listed once, in its first place, with the reply after it.
        Assert.Equal(new[] { id, _scene.Received[0].MsgId }, _scene.StoredList("3_2"));
        // NextRequest asserts that a request is there, so this also proves that the server was
        // reached twice.
        var contents = new[] { NextRequest(), NextRequest() }.Select(r => JsonDocument.Parse(r.Json).RootElement.GetProperty("data").GetProperty("content").GetString());
        Assert.Equal(new[] { "Did you?", "Did you?" }, contents);
    }

    [Fact]
    public void A_later_question_carries_the_answered_exchange_in_the_current_language()
    {
        int n = 0;
        _server.Script = async ex =>
        {
            // Only the second request, "Lost?", fails, which leaves an unanswered question between
            // two answered ones.
            if (Interlocked.Increment(ref n) == 2)
            {
                await ex.StatusAsync(500, "Internal Server Error");
                return;
            }

            await ex.StartAsync();
            await ex.ChunkAsync(Item(" Hello there."));
            await ex.EndAsync();
        };
        _scene.AskAndWait("First?");
        _scene.AskAndWait("Lost?");
        _scene.AskAndWait("Other suspect?", roleId: 1);
        // Changed after the first answer was stored, to show that the suspect's name in the
        // context follows the language at the time of asking.
        LocalizationService.SetLanguage(LocalizationService.Chinese);
        _scene.AskAndWait("Third?");

        var contexts = new List<string[]>();
        // Requests come out in order of arrival, so the indexes below match the four questions as
        // asked.
        while (_server.Requests.TryDequeue(out var r))
        {
            var data = JsonDocument.Parse(r.Json).RootElement.GetProperty("data");
            contexts.Add(data.GetProperty("context").EnumerateArray().Select(e => e.GetString()!).ToArray());
        }

        Assert.Equal(4, contexts.Count);
        Assert.Empty(contexts[0]);
        Assert.Equal(new[] { "玩家:First?", "Bertha Quill:Hello there." }, contexts[1]);
        Assert.Empty(contexts[2]);
        // "Lost?" is missing because it was never answered, and role 1's exchange because it
        // belongs to another conversation. The name is now Chinese while the answer's text is as
        // stored.
        Assert.Equal(new[] { "玩家:First?", "贝莎:Hello there." }, contexts[3]);
    }

    [Fact]
    public void Batches_of_other_requests_neither_add_to_the_reply_nor_fail_the_question()
    {
        _server.Script = async ex =>
        {
            await ex.StartAsync();
            await ex.ChunkAsync(Item("Mine"));
            await ex.GateAsync();
            await ex.ChunkAsync(Item(" only."));
            await ex.EndAsync();
        };
        var q = ChatScene.Question("Whose?");
        _scene.Chat.Chat(q);
        _scene.StepUntil(() => Pieces.Count == 1, "the first piece is shown");

        // a streamed batch of some other request on the pool, and one of no request at all
        int other = _scene.Chat.WaitingSerialId + 100;
        // A well-formed item that would show up as a piece if the session did not compare serial
        // numbers.
        const string stray = "{\"result\":0,\"message\":\"\",\"data\":{\"content\":\"Stray\"}}";
        // The second item has a non-zero result and no data, so the batch tests both halves: no
        // text added and no failure raised.
        _scene.Event.FireNow(this, KS.SSEWebRequestUpdatedEventArgs.Create(other, [stray, "{\"result\":2}"]));
        _scene.Event.FireNow(this, KS.SSEWebRequestUpdatedEventArgs.Create(0, [stray]));
        _server.Release();
        _scene.StepUntil(() => _scene.Received.Count == 1, "the reply is complete");

        Assert.Equal(new[] { "piece [Mine]", "piece [ only.]" }, Pieces);
        Assert.Equal("Mine only.", _scene.Received[0].Content);
        Assert.Empty(_scene.Failed);
        Assert.Equal(MessageState.Received, q.MessageState);
    }

    [Fact]
    public void A_refused_question_sent_again_is_not_touched_by_what_is_left_of_its_first_request()
    {
        int n = 0;
        // The first request is refused at once but stays open at its gate, then sends old text and
        // a second refusal. The second request waits at a gate of its own.
        _server.Script = async ex =>
        {
            if (Interlocked.Increment(ref n) == 1)
            {
                await ex.StartAsync();
                await ex.ChunkAsync(Item("", result: 3));
                await ex.GateAsync();
                await ex.ChunkAsync(Item("Stale") + Item("", result: 3));
                await ex.EndAsync();
                return;
            }

            await ex.StartAsync();
            await ex.GateAsync();
            await ex.ChunkAsync(Item("Fresh."));
            await ex.EndAsync();
        };
        var q = _scene.AskAndWait("Did you?");
        Assert.Equal(MessageState.Failed, q.MessageState);

        _scene.Chat.ReSend(q.MsgId);
        // The second request must be under way before the first release, so that the left-overs
        // arrive while the same question is waiting again.
        _scene.StepUntil(() => q.MessageState == MessageState.Sent, "the second request has started");
        _server.Release();
        // These frames let what is left of the first request arrive before the fresh reply is
        // released.
        StepWithNetwork(20);
        _server.Release();
        _scene.StepUntil(() => _scene.Received.Count == 1, "the reply is complete");
        // Stepping on after the reply lets a late piece or failure still show up in the asserts.
        StepWithNetwork(10);

        Assert.Equal("Fresh.", _scene.Received[0].Content);
        Assert.Equal(new[] { "piece [Fresh.]" }, Pieces);
        // Exactly one failure, from the first refusal; the stale one must not fail the question
        // again.
        Assert.Same(q, Assert.Single(_scene.Failed));
        Assert.Equal((int)MessageState.Received, _scene.Stored(q.MsgId)!.State);
    }
}
