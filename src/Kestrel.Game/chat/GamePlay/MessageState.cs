namespace Kestrel.GamePlay;

/// <summary>Where a chat message stands; stored as its number.</summary>
public enum MessageState
{
    None = 0,

    /// <summary>A question handed to the network, its request not started yet.</summary>
    Sending = 1,

    /// <summary>A question whose request has started.</summary>
    Sent = 2,

    /// <summary>A question that has its reply; every reply.</summary>
    Received = 3,

    /// <summary>A question whose request failed or was abandoned.</summary>
    Failed = 4,
}
