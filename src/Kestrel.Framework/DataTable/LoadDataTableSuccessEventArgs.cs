/*
 * Carries the outcome of a successful table read to event handlers. Create takes a record from the
 * reference pool and fills it, and the event bus releases it once the handlers have run, so a
 * handler must copy what it wants to keep.
 */
namespace Kestrel.Framework.DataTable;

/// <summary>A data table has been read from its asset.</summary>
public sealed class LoadDataTableSuccessEventArgs : GameEventArgs
{
    public static readonly int EventId = EventIds.Of<LoadDataTableSuccessEventArgs>();

    public override int Id => EventId;

    public string DataTableAssetName { get; private set; } = string.Empty;

    /// <summary>Seconds from the asset load to the parsed table.</summary>
    public float Duration { get; private set; }

    public object? UserData { get; private set; }

    public Type? DataRowType { get; private set; }

    /// <summary>The table's variant name; empty for none.</summary>
    public string DataTableName { get; private set; } = string.Empty;

    public static LoadDataTableSuccessEventArgs Create(string dataTableAssetName, float duration, object? userData, Type dataRowType, string dataTableName)
    {
        // A pooled record may have been used before, so every property is assigned here.
        var e = ReferencePool.Acquire<LoadDataTableSuccessEventArgs>();
        e.DataTableAssetName = dataTableAssetName;
        e.Duration = duration;
        e.UserData = userData;
        e.DataRowType = dataRowType;
        e.DataTableName = dataTableName;
        return e;
    }

    public override void Clear()
    {
        // Dropping the references keeps a pooled record from holding the caller's user data alive.
        DataTableAssetName = string.Empty;
        Duration = 0f;
        UserData = null;
        DataRowType = null;
        DataTableName = string.Empty;
    }
}
