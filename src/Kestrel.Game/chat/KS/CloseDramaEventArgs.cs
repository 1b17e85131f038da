/*
 * Signals that the story picture is to go, in a pooled object to which Create attaches an optional
 * payload and from which Clear detaches it.
 */
using Kestrel.Framework;

namespace KS;

/// <summary>The case list has opened: the story picture is to be hidden.</summary>
public sealed class CloseDramaEventArgs : GameEventArgs
{
    public static readonly int EventId = EventIds.Of<CloseDramaEventArgs>();

    public CloseDramaEventArgs()
    {
    }

    public CloseDramaEventArgs(object? userData)
    {
        UserData = userData;
    }

    public override int Id => EventId;

    /// <summary>
    /// May be null; a handler that needs the payload later must keep this reference, not the event
    /// object, because Clear drops it.
    /// </summary>
    public object? UserData { get; private set; }

    public static CloseDramaEventArgs Create(object? userData)
    {
        var e = ReferencePool.Acquire<CloseDramaEventArgs>();
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        UserData = null;
    }
}
