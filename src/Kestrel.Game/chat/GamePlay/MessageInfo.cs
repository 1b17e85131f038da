namespace Kestrel.GamePlay;

/// <summary>
/// One message of a conversation during the run: a question (player to suspect: sender is the case, receiver the
/// role) or a reply (the other way round). Shared by reference between the store, the events and the chat screen.
/// </summary>
public sealed class MessageInfo
{
    public string MsgId { get; set; } = string.Empty;

    /// <summary>The case id for a question, the role id for a reply.</summary>
    public int SenderId { get; set; }

    public string Sender { get; set; } = string.Empty;

    /// <summary>The role id for a question, the case id for a reply.</summary>
    public int ReceiverId { get; set; }

    public string Receiver { get; set; } = string.Empty;

    public string Content { get; set; } = string.Empty;

    public MessageState MessageState { get; set; }

    /// <summary>True for a question.</summary>
    public bool IsSent { get; set; }
}
