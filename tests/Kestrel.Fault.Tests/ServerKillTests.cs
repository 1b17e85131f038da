using Kestrel.Game.Tests.chat;
using Kestrel.Game.Tests.core;
using Kestrel.GamePlay;

namespace Kestrel.Fault.Tests;

/// <summary>The chat server SIGKILLed while a reply streams, then started again on the same port.</summary>
public sealed class ServerKillTests
{
    internal static readonly string[] BerthaTexts =
    [
        "I was at the mill, counting sacks by the window, and I did not see anyone come in.",
        "That is none of your business, and you know it.",
        // the same question asked again, once the answer is told
        "As I told you: I was at the mill, counting sacks by the window, and I did not see anyone come in.",
    ];

    [Fact]
    public void A_question_cut_off_by_a_kill_fails_at_once_and_is_answered_in_full_on_resend()
    {
        using var folder = new TempFolder();
        using var server = new ChatServerProcess(folder.Path, TimeSpan.FromMilliseconds(80));
        server.Start();
        using var scene = new ChatScene(host: server.Host).Started();
        scene.WebRequest.Timeout = 20f;
        var asked = new List<string>();

        for (int kill = 0; kill < 3; kill++)
        {
            var q = ChatScene.Question("Where were you that night?");
            int pieces = RealTime.Pieces(scene);
            scene.Chat.Chat(q);
            asked.Add(q.MsgId);
            RealTime.StepUntil(scene, () => RealTime.Pieces(scene) > pieces, TimeSpan.FromSeconds(10), "the reply starts");

            server.Kill();
            // the dropped connection is the failure, long before the 20 s time-out
            RealTime.StepUntil(scene, () => scene.Failed.Contains(q), TimeSpan.FromSeconds(5), "the cut-off question fails");
            Assert.Equal(MessageState.Failed, q.MessageState);
            Assert.Equal((int)MessageState.Failed, scene.Stored(q.MsgId)!.State);
            Assert.Equal(kill, scene.Received.Count);

            server.Start();
            scene.Chat.ReSend(q.MsgId);
            RealTime.StepUntil(scene, () => scene.Received.Count == kill + 1, TimeSpan.FromSeconds(10), "the resent question is answered");
            // the pieces that came before the kill are not part of the answer
            Assert.Contains(scene.Received[^1].Content, BerthaTexts);
            Assert.Equal(MessageState.Received, q.MessageState);
            Assert.Equal((int)MessageState.Received, scene.Stored(q.MsgId)!.State);
        }

        // each question once, in its own place, each followed by its one reply
        var list = scene.Chat.GetMessageList(3, 2);
        Assert.Equal(6, list.Count);
        Assert.Equal(asked, list.Where(m => m.IsSent).Select(m => m.MsgId));
        Assert.All(list, m => Assert.Equal(MessageState.Received, m.MessageState));
        Assert.Equal(3, scene.Failed.Count);
    }
}
