namespace Kestrel.GamePlay;

/// <summary>The stored form of one chat message, kept as JSON under its identifier.</summary>
public sealed class MessageData
{
    public string MsgId { get; set; } = string.Empty;

    public int SenderId { get; set; }

    public string Sender { get; set; } = string.Empty;

    public int ReceiverId { get; set; }

    public string Receiver { get; set; } = string.Empty;

    /// <summary>Seconds since 1970-01-01 UTC when the message was first saved.</summary>
    public long SendTime { get; set; }

    public string Content { get; set; } = string.Empty;

    /// <summary>The <see cref="MessageState"/> as its number.</summary>
    public int State { get; set; }

    public bool IsSent { get; set; }
}
