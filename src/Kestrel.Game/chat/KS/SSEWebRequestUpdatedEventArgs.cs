using Kestrel.Framework;

namespace KS;

/// <summary>A streamed response has delivered new data items (one batch per frame).</summary>
public sealed class SSEWebRequestUpdatedEventArgs : GameEventArgs
{
    public static readonly int EventId = EventIds.Of<SSEWebRequestUpdatedEventArgs>();

    public SSEWebRequestUpdatedEventArgs()
    {
    }

    public SSEWebRequestUpdatedEventArgs(int serialId, List<string>? dataList)
    {
        SerialId = serialId;
        DataList = dataList;
    }

    public override int Id => EventId;

    /// <summary>The pool's serial id of the request the batch belongs to, so a client can tell its own from others.</summary>
    public int SerialId { get; private set; }

    /// <summary>The batch's data items, in arrival order; handlers may keep the list.</summary>
    public List<string>? DataList { get; private set; }

    public static SSEWebRequestUpdatedEventArgs Create(int serialId, List<string>? dataList)
    {
        var e = ReferencePool.Acquire<SSEWebRequestUpdatedEventArgs>();
        e.SerialId = serialId;
        e.DataList = dataList;
        return e;
    }

    public override void Clear()
    {
        SerialId = 0;
        DataList = null;
    }
}
