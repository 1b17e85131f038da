using Kestrel.Framework;

namespace KS;

/// <summary>The request of a question has started: a reply is on its way.</summary>
public sealed class ChatSentEventArgs : GameEventArgs
{
    public static readonly int EventId = EventIds.Of<ChatSentEventArgs>();

    public ChatSentEventArgs()
    {
    }

    public ChatSentEventArgs(string? msgId, int senderId, int receiverId)
    {
        MsgId = msgId;
        SenderId = senderId;
        ReceiverId = receiverId;
    }

    public override int Id => EventId;

    /// <summary>The question's identifier.</summary>
    public string? MsgId { get; private set; }

    /// <summary>The case id.</summary>
    public int SenderId { get; private set; }

    /// <summary>The role id.</summary>
    public int ReceiverId { get; private set; }

    public static ChatSentEventArgs Create(string? msgId, int senderId, int receiverId)
    {
        var e = ReferencePool.Acquire<ChatSentEventArgs>();
        e.MsgId = msgId;
        e.SenderId = senderId;
        e.ReceiverId = receiverId;
        return e;
    }

    public override void Clear()
    {
        MsgId = null;
        SenderId = 0;
        ReceiverId = 0;
    }
}
