using Kestrel.Framework;

namespace KS;

/// <summary>A streamed response has delivered new data items (one batch per frame).</summary>
public sealed class SSEWebRequestUpdatedEventArgs : GameEventArgs
{
    public static readonly int EventId = EventIds.Of<SSEWebRequestUpdatedEventArgs>();

    public SSEWebRequestUpdatedEventArgs()
    {
    }

    public SSEWebRequestUpdatedEventArgs(List<string>? dataList)
    {
        DataList = dataList;
    }

    public override int Id => EventId;

    /// <summary>The batch's data items, in arrival order; handlers may keep the list.</summary>
    public List<string>? DataList { get; private set; }

    public static SSEWebRequestUpdatedEventArgs Create(List<string>? dataList)
    {
        var e = ReferencePool.Acquire<SSEWebRequestUpdatedEventArgs>();
        e.DataList = dataList;
        return e;
    }

    public override void Clear()
    {
        DataList = null;
    }
}
