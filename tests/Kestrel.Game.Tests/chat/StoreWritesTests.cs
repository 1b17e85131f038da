/*
 * Runs a real question through a chat scene against the loopback server and compares the complete
 * log of store calls with the expected sequence. The log is cleared just before asking, so
 * start-up traffic is left out. Each test scripts the server's reply, asks, and then checks the
 * log and the stored state.
 */
using Kestrel.GamePlay;
using static Kestrel.Game.Tests.chat.LoopbackChatServer;

namespace Kestrel.Game.Tests.chat;

/// <summary>
/// What one question costs the settings store. The in-memory conversation is the one that counts, so a state change
/// is a single write and nothing is read back while a question travels.
/// </summary>
public sealed class StoreWritesTests : IDisposable
{
    private readonly LoopbackChatServer _server = new(ChatScene.Key, ChatScene.Iv);
    private readonly CountingSettingHelper _store = new();
    private readonly ChatScene _scene;

    public StoreWritesTests()
    {
        // The server field is initialized before this body runs, so its port is already known when
        // the scene is given the host.
        _scene = new ChatScene(_store, host: _server.Host).Started();
    }

    public void Dispose()
    {
        _scene.Dispose();
        _server.Dispose();
    }

    [Fact]
    public void An_answered_question_writes_its_two_records_the_list_twice_and_its_state_once_and_reads_nothing()
    {
        _server.Script = async ex =>
        {
            await ex.StartAsync();
            await ex.ChunkAsync(Item("At ") + Item("the mill."));
            await ex.EndAsync();
        };
        _store.Calls.Clear();

        var q = _scene.AskAndWait("Where were you?");

        // The server sends two items, but they make up one reply and so cost one record, not two.
        var reply = Assert.Single(_scene.Received);
        // The question's record and the list come first, then the reply's record and the list
        // again. The question's key returns at the end, when its state changes to Received.
        string[] expected =
        [
            "set chat_msg_" + q.MsgId, "set chat_msg_list_3_2",
            "set chat_msg_" + reply.MsgId, "set chat_msg_list_3_2", "set chat_msg_" + q.MsgId,
        ];
        // The whole log is compared in order, so a single read would also fail the test. The
        // message prints the actual calls.
        Assert.True(expected.SequenceEqual(_store.Calls), "store calls:\n" + string.Join("\n", _store.Calls));
        // Looks into the store only after the log was compared, so a read made here cannot upset
        // the count.
        Assert.Equal((int)MessageState.Received, _scene.Stored(q.MsgId)!.State);
    }

    [Fact]
    public void A_failed_question_writes_its_record_the_list_and_its_state_and_reads_nothing()
    {
        _server.Script = ex => ex.StatusAsync(500, "Internal Server Error");
        _store.Calls.Clear();

        var q = _scene.AskAndWait("Where were you?");

        Assert.Same(q, Assert.Single(_scene.Failed));
        // Without a reply there is no second record and no second list write: three calls instead
        // of five.
        string[] expected = ["set chat_msg_" + q.MsgId, "set chat_msg_list_3_2", "set chat_msg_" + q.MsgId];
        Assert.True(expected.SequenceEqual(_store.Calls), "store calls:\n" + string.Join("\n", _store.Calls));
        Assert.Equal((int)MessageState.Failed, _scene.Stored(q.MsgId)!.State);
    }
}
