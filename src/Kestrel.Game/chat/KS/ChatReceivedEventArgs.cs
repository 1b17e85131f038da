/*
 * Hands a finished reply to the event's handlers in a pooled object, which Create fills and Clear
 * empties.
 */
using Kestrel.Framework;
using Kestrel.GamePlay;

namespace KS;

/// <summary>The reply is complete.</summary>
public sealed class ChatReceivedEventArgs : GameEventArgs
{
    public static readonly int EventId = EventIds.Of<ChatReceivedEventArgs>();

    public ChatReceivedEventArgs()
    {
    }

    public ChatReceivedEventArgs(MessageInfo? msgInfo)
    {
        MsgInfo = msgInfo;
    }

    public override int Id => EventId;

    /// <summary>The whole reply; handlers may keep it.</summary>
    public MessageInfo? MsgInfo { get; private set; }

    public static ChatReceivedEventArgs Create(MessageInfo? msgInfo)
    {
        var e = ReferencePool.Acquire<ChatReceivedEventArgs>();
        // Stores the reference without copying, so handlers share the caller's message object;
        // null is accepted and passed on as it is.
        e.MsgInfo = msgInfo;
        return e;
    }

    public override void Clear()
    {
        MsgInfo = null;
    }
}
