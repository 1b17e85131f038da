using System.Net;

namespace Kestrel.ChatServer.Tests;

/// <summary>What came back for one question: the status, the raw body and the reply items in order.</summary>
internal sealed record ChatReply(HttpStatusCode Status, string Body, List<ReplyItem> Items)
{
    public string Text => string.Concat(Items.Where(i => i.Result == 0).Select(i => i.Content));
}

internal sealed record ReplyItem(int Result, string Message, string Content, long Created);
