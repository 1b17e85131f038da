/*
 * Carries the question that got no reply to the event's handlers, in an instance that Create takes
 * from the reference pool and fills, and that Clear empties.
 */
using Kestrel.Framework;
using Kestrel.GamePlay;

namespace KS;

/// <summary>A question got no reply.</summary>
public sealed class ChatFailedEventArgs : GameEventArgs
{
    public static readonly int EventId = EventIds.Of<ChatFailedEventArgs>();

    public ChatFailedEventArgs()
    {
    }

    public ChatFailedEventArgs(MessageInfo? sourceMsgInfo)
    {
        SourceMsgInfo = sourceMsgInfo;
    }

    public override int Id => EventId;

    /// <summary>The question that failed; handlers may keep it.</summary>
    public MessageInfo? SourceMsgInfo { get; private set; }

    public static ChatFailedEventArgs Create(MessageInfo? sourceMsgInfo)
    {
        var e = ReferencePool.Acquire<ChatFailedEventArgs>();
        e.SourceMsgInfo = sourceMsgInfo;
        return e;
    }

    public override void Clear()
    {
        // Drops the reference, so a pooled instance neither keeps the message alive nor shows it
        // to its next user.
        SourceMsgInfo = null;
    }
}
