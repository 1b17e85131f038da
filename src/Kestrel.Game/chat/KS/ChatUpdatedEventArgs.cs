using Kestrel.Framework;

namespace KS;

/// <summary>One more piece of the reply has streamed in.</summary>
public sealed class ChatUpdatedEventArgs : GameEventArgs
{
    public static readonly int EventId = EventIds.Of<ChatUpdatedEventArgs>();

    public ChatUpdatedEventArgs()
    {
    }

    public ChatUpdatedEventArgs(string? chatContent)
    {
        ChatContent = chatContent;
    }

    public override int Id => EventId;

    /// <summary>The new piece only, not the reply so far.</summary>
    public string? ChatContent { get; private set; }

    public static ChatUpdatedEventArgs Create(string? chatContent)
    {
        var e = ReferencePool.Acquire<ChatUpdatedEventArgs>();
        e.ChatContent = chatContent;
        return e;
    }

    public override void Clear()
    {
        ChatContent = null;
    }
}
