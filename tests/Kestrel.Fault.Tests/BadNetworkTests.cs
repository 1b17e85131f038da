/*
 * Runs a real chat server in process, places a FaultProxy in front of it and points a ChatScene at
 * the proxy. Tests switch the proxy's fault, then step the scene in real time until the question
 * is answered or fails. They check both the scene's events and the stored message state, so the
 * two must agree.
 */
using System.Net;
using Kestrel.ChatServer.Hosting;
using Kestrel.ChatServer.Knowledge;
using Kestrel.Game.Tests.chat;
using Kestrel.Game.Tests.core;
using Kestrel.GamePlay;

namespace Kestrel.Fault.Tests;

/// <summary>
/// The game talking to the chat server through a slow, stalling, cutting or refusing relay: a question either comes
/// back whole or fails by the time-out at the latest, is stored failed, and is answered on resend once the network
/// is good again.
/// </summary>
public sealed class BadNetworkTests
{
    /// <summary>
    /// Seconds. The time limits below are derived from it, so they move together if it changes.
    /// </summary>
    private const float Timeout = 3f;

    /// <summary>
    /// Decides whether the fault is set before the question is sent or once the first reply piece
    /// has arrived.
    /// </summary>
    public enum When
    {
        BeforeAsking,
        MidReply,
    }

    /// <summary>
    /// Cut needs no MidReply row: the proxy lets the request through and resets only after a number
    /// of reply bytes, so it already strikes during the reply.
    /// </summary>
    [Theory]
    [InlineData(NetworkFault.Stall, When.BeforeAsking, true)]
    [InlineData(NetworkFault.Stall, When.MidReply, true)]
    [InlineData(NetworkFault.Cut, When.BeforeAsking, false)]
    [InlineData(NetworkFault.Refuse, When.BeforeAsking, false)]
    [InlineData(NetworkFault.Refuse, When.MidReply, false)]
    internal async Task A_question_lost_to_the_network_fails_in_time_and_resend_answers_it(NetworkFault fault, When when, bool byTimeOut)
    {
        // Disposal runs in reverse order: the scene goes first, then the proxy, the server and the
        // folder it loaded from.
        using var folder = new TempFolder();
        await using var server = await StartServerAsync(folder);
        await using var proxy = new FaultProxy(EndPointOf(server.Host));
        using var scene = new ChatScene(host: proxy.Host).Started();
        scene.WebRequest.Timeout = Timeout;

        var q = ChatScene.Question("Where were you that night?");
        if (when == When.BeforeAsking)
        {
            proxy.Fault = fault;
            scene.Chat.Chat(q);
        }
        else
        {
            scene.Chat.Chat(q);
            // Without this wait the fault could land before any reply and repeat the BeforeAsking
            // case.
            RealTime.StepUntil(scene, () => RealTime.Pieces(scene) > 0, TimeSpan.FromSeconds(5), "the reply starts");
            proxy.Fault = fault;
        }

        var took = RealTime.StepUntil(scene, () => scene.Failed.Contains(q), TimeSpan.FromSeconds(Timeout + 2), "the question fails");
        if (byTimeOut)
        {
            // With a time-out of 3 s, a stall must last over 1.5 s and a dropped connection must
            // fail in under 2 s. The slack leaves room for time spent before this wait began, as
            // in MidReply.
            Assert.True(took.TotalSeconds > Timeout - 1.5, $"a stalled question waits for the time-out, failed after {took.TotalSeconds:F2} s");
        }
        else
        {
            Assert.True(took.TotalSeconds < Timeout - 1, $"a dropped connection fails at once, failed after {took.TotalSeconds:F2} s");
        }

        // Holds for MidReply too: pieces that arrived before the fault must not count as a
        // received reply.
        Assert.Empty(scene.Received);
        Assert.Equal((int)MessageState.Failed, scene.Stored(q.MsgId)!.State);

        proxy.Fault = NetworkFault.None;
        scene.Chat.ReSend(q.MsgId);
        RealTime.StepUntil(scene, () => scene.Received.Count == 1, TimeSpan.FromSeconds(Timeout + 2), "the resent question is answered");
        // Still the first failure alone; the resend must not add another.
        Assert.Single(scene.Failed);
        Assert.Contains(scene.Received[0].Content, ServerKillTests.BerthaTexts);
        Assert.Equal((int)MessageState.Received, scene.Stored(q.MsgId)!.State);
        // The resend reuses the question's id, so the history holds one question and one reply,
        // not a second copy.
        Assert.Equal([q.MsgId, scene.Received[0].MsgId], scene.Chat.GetMessageList(3, 2).Select(m => m.MsgId));
    }

    [Fact]
    public async Task A_slow_network_still_brings_the_whole_reply_within_the_time_out()
    {
        using var folder = new TempFolder();
        await using var server = await StartServerAsync(folder);
        // While slow, the proxy passes on at most 64 bytes per pause, so 640 bytes take ten
        // pauses, about 250 ms.
        await using var proxy = new FaultProxy(EndPointOf(server.Host)) { Fault = NetworkFault.Slow, SlowDelay = TimeSpan.FromMilliseconds(25) };
        using var scene = new ChatScene(host: proxy.Host).Started();
        scene.WebRequest.Timeout = Timeout;

        var q = ChatScene.Question("Where were you that night?");
        scene.Chat.Chat(q);
        // Waits for either outcome, so a failure is reported by the next assert and not as a wait
        // that ran out.
        RealTime.StepUntil(scene, () => scene.Received.Count + scene.Failed.Count > 0, TimeSpan.FromSeconds(Timeout + 2), "the question ends");

        Assert.Empty(scene.Failed);
        var reply = Assert.Single(scene.Received);
        Assert.Contains(reply.Content, ServerKillTests.BerthaTexts);
        // Drops the seven characters of "piece [" and the closing bracket, leaving the text of
        // each piece.
        var pieces = scene.Log.Where(l => l.StartsWith("piece [", StringComparison.Ordinal)).Select(l => l[7..^1]);
        // Joined in arrival order, the pieces must equal the final reply, so none was lost,
        // repeated or reordered.
        Assert.Equal(reply.Content, string.Concat(pieces));
        Assert.Equal(MessageState.Received, q.MessageState);
    }

    /// <summary>
    /// Key and Iv are the scene's own, so both ends agree. The 40 ms between pieces keeps a reply
    /// open long enough for a fault to hit it midway.
    /// </summary>
    private static Task<ChatServerHost> StartServerAsync(TempFolder folder) => ChatServerHost.StartAsync(new ChatServerOptions
    {
        Key = ChatScene.Key,
        Iv = ChatScene.Iv,
        GlobalTablePath = null,
        Knowledge = CaseKnowledge.Load(folder.Write("mill.json", ChatServerProcess.Knowledge)),
        PieceDelay = TimeSpan.FromMilliseconds(40),
    });

    /// <summary>
    /// Needs a numeric address with a port; a host name would throw a FormatException.
    /// </summary>
    private static IPEndPoint EndPointOf(string host) => IPEndPoint.Parse(host);
}
