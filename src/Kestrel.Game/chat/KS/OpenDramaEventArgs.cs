/*
 * Brings the id of the story to show to the event's handlers in a pooled object, set by Create and
 * zeroed by Clear.
 */
using Kestrel.Framework;

namespace KS;

/// <summary>A case has been picked: its story picture is to be shown.</summary>
public sealed class OpenDramaEventArgs : GameEventArgs
{
    public static readonly int EventId = EventIds.Of<OpenDramaEventArgs>();

    public OpenDramaEventArgs()
    {
    }

    public OpenDramaEventArgs(int dramaId)
    {
        DramaId = dramaId;
    }

    public override int Id => EventId;

    public int DramaId { get; private set; }

    public static OpenDramaEventArgs Create(int dramaId)
    {
        var e = ReferencePool.Acquire<OpenDramaEventArgs>();
        e.DramaId = dramaId;
        return e;
    }

    public override void Clear()
    {
        // Returns the instance to its freshly constructed state: after Create(7), Clear takes
        // DramaId from 7 back to 0.
        DramaId = 0;
    }
}
