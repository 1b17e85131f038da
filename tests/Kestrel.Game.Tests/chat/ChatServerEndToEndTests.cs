using Kestrel.ChatServer.Hosting;
using Kestrel.ChatServer.Knowledge;
using Kestrel.Game.Tests.core;
using Kestrel.GamePlay;

namespace Kestrel.Game.Tests.chat;

/// <summary>The game's own request builder, cipher and streaming agent against the real chat server on loopback.</summary>
public sealed class ChatServerEndToEndTests
{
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

    [Fact]
    public async Task A_question_is_answered_by_the_real_chat_server()
    {
        using var folder = new TempFolder();
        var options = new ChatServerOptions
        {
            Key = ChatScene.Key,
            Iv = ChatScene.Iv,
            GlobalTablePath = null,
            Knowledge = CaseKnowledge.Load(folder.Write("mill.json", Knowledge)),
            PieceDelay = TimeSpan.FromMilliseconds(2),
        };
        await using var server = await ChatServerHost.StartAsync(options);
        using var scene = new ChatScene(host: server.Host).Started();

        var q = scene.AskAndWait("Where were you that night?");

        Assert.Empty(scene.Failed);
        var reply = Assert.Single(scene.Received);
        // the server read case 3, suspect 2 and the language from the decrypted request: one of her English texts
        Assert.Contains(reply.Content, new[] { "I was at the mill, counting sacks by the window.", "That is none of your business." });
        var pieces = scene.Log.Where(l => l.StartsWith("piece [", StringComparison.Ordinal)).Select(l => l[7..^1]).ToList();
        Assert.True(pieces.Count > 1, "the reply streamed in several pieces");
        Assert.Equal(reply.Content, string.Concat(pieces));
        Assert.Equal(MessageState.Received, q.MessageState);
        Assert.Equal(new[] { q.MsgId, reply.MsgId }, scene.Chat.GetMessageList(3, 2).Select(m => m.MsgId));
    }
}
