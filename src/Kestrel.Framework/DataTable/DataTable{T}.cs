/*
 * Loads a table asset through the manager's resource loader and turns it into rows that can be
 * looked up by id. ReadData starts the load; the loader later calls OnAssetLoaded or
 * OnAssetFailed, and each of them reports one outcome through the manager. Read parses into a
 * staging list first and touches the row list, the id index and the min and max rows only once the
 * whole asset has passed. Rows add up over several reads, so an id must be unique across all of
 * them.
 */
using System.Diagnostics;
using System.Text;
using Kestrel.Engine;
using Kestrel.Framework.Resource;

namespace Kestrel.Framework.DataTable;

/// <summary>
/// Rows of one row type, keyed by id and kept in the order read. A read adds its rows only when every row of
/// the asset parsed; otherwise the table stays as it was and the failure names the record or line.
/// </summary>
public sealed class DataTable<T> : IDataTable<T>, IDataTableHandle where T : DataRowBase, new()
{
    private readonly DataTableComponent _manager;
    private readonly List<T> _rows = new();
    private readonly Dictionary<int, T> _byId = new();
    /// <summary>
    /// One callback pair serves every load of this table, so whatever differs between loads travels
    /// in the asset name and the user data.
    /// </summary>
    private readonly LoadAssetCallbacks _callbacks;
    /// <summary>
    /// Set by MarkDestroyed and never cleared. It blocks new reads and turns a load still under way
    /// into a failure report when its asset arrives.
    /// </summary>
    private bool _destroyed;

    internal DataTable(DataTableComponent manager, string name)
    {
        _manager = manager;
        Name = name;
        _callbacks = new LoadAssetCallbacks(OnAssetLoaded, OnAssetFailed);
    }

    public string Name { get; }

    public Type RowType => typeof(T);

    public int Count => _rows.Count;

    public T? MinIdDataRow { get; private set; }

    public T? MaxIdDataRow { get; private set; }

    public bool HasDataRow(int id) => _byId.ContainsKey(id);

    public T? GetDataRow(int id) => _byId.TryGetValue(id, out var row) ? row : null;

    public T[] GetAllDataRows() => _rows.ToArray();

    public void ReadData(string dataTableAssetName, int priority = 0, object? userData = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataTableAssetName);
        if (_destroyed)
        {
            throw new InvalidOperationException($"The data table {typeof(T).Name} '{Name}' has been destroyed.");
        }

        _manager.ResolveResourceLoader().LoadAsset(dataTableAssetName, typeof(TextAsset), priority, _callbacks, userData);
    }

    void IDataTableHandle.MarkDestroyed() => _destroyed = true;

    private void OnAssetLoaded(string assetName, object asset, float duration, object? userData)
    {
        if (_destroyed)
        {
            _manager.FireFailure(assetName, $"The data table {typeof(T).Name} '{Name}' was destroyed before '{assetName}' arrived.", userData);
            return;
        }

        // Times the parsing alone; the loader's own duration is added afterwards, so a 0.50 s load
        // with a 0.02 s parse reports 0.52 s.
        long started = Stopwatch.GetTimestamp();
        string? error = Read(assetName, asset, userData);
        if (error is not null)
        {
            _manager.FireFailure(assetName, $"Can not read data table '{assetName}': {error}", userData);
            return;
        }

        float parse = (float)Stopwatch.GetElapsedTime(started).TotalSeconds;
        _manager.FireSuccess(assetName, duration + parse, userData, typeof(T), Name);
    }

    private void OnAssetFailed(string assetName, LoadResourceStatus status, string errorMessage, object? userData)
        => _manager.FireFailure(assetName, $"Can not load data table '{assetName}' ({status}): {errorMessage}", userData);

    /// <summary>Parses the whole asset, then adds its rows; returns the reason when any part fails.</summary>
    private static bool TryPauseCollector(object asset)
    {
        // Strings count two bytes per UTF-16 character. A null or unknown asset gives 0, which
        // skips the pause and leaves the refusal to the switch in Read.
        long size = asset switch
        {
            TextAsset t => t.Bytes.Length,
            byte[] b => b.Length,
            string s => s.Length * 2L,
            _ => 0,
        };
        // the rows take about three times their encoded size (UTF-16 texts, lists, objects)
        long budget = Math.Clamp(size * 4, 1L << 20, 64L << 20);
        // No-GC regions do not nest: starting a second one throws. Returning false also keeps Read
        // from ending a region that another caller started.
        if (size == 0 || System.Runtime.GCSettings.LatencyMode == System.Runtime.GCLatencyMode.NoGCRegion)
        {
            return false;
        }

        try
        {
            // The budget is four times the size, held between 1 MiB and 64 MiB: a 100,000-byte
            // asset asks for 1 MiB, a 2 MiB one for 8 MiB and a 20 MiB one for 64 MiB.
            return GC.TryStartNoGCRegion(budget);
        }
        catch (InvalidOperationException)
        {
            return false;
        }
        catch (ArgumentOutOfRangeException)
        {
            return false;
        }
    }

    internal string? Read(string assetName, object asset, object? userData)
    {
        bool binary = DataTableRecordReader.IsBinaryAsset(assetName);
        var staged = new List<T>();
        var stagedIds = new HashSet<int>();
        DataTableRecordReader.RowHandler<T> stage = (row, _) =>
        {
            // Checks earlier reads first, then the rows staged in this one. With id 7 already in
            // the table, or met twice in the same asset, the second 7 ends the read.
            if (_byId.ContainsKey(row.Id) || !stagedIds.Add(row.Id))
            {
                return $"the id {row.Id} is already in the table.";
            }

            staged.Add(row);
            return null;
        };

        // a table is read once, in one burst of allocations that all stay alive: no collection can free anything
        // during it, so keep the collector out of the way instead of copying the fresh rows from generation to generation
        bool noGc = TryPauseCollector(asset);
        string? error;
        try
        {
        switch (asset)
        {
            case TextAsset textAsset:
                error = binary ? DataTableRecordReader.ReadBinary(textAsset.Bytes, userData, stage) : DataTableRecordReader.ReadText(textAsset.Text, userData, stage);
                break;
            case byte[] bytes:
                error = binary ? DataTableRecordReader.ReadBinary(bytes, userData, stage) : DataTableRecordReader.ReadText(Encoding.UTF8.GetString(bytes), userData, stage);
                break;
            case string text:
                error = binary ? DataTableRecordReader.ReadBinary(Encoding.UTF8.GetBytes(text), userData, stage) : DataTableRecordReader.ReadText(text, userData, stage);
                break;
            default:
                return $"the asset is a {asset?.GetType().Name ?? "null"}, not a text asset.";
        }
        }
        finally
        {
            // The runtime leaves the region by itself when allocations exceed the budget or a
            // collection is forced, and EndNoGCRegion would then throw, so the mode is checked
            // again.
            if (noGc && System.Runtime.GCSettings.LatencyMode == System.Runtime.GCLatencyMode.NoGCRegion)
            {
                GC.EndNoGCRegion();
            }
        }

        if (error is not null)
        {
            return error;
        }

        // Nothing in the table has changed before this point. Ids were checked while staging, so
        // Add meets no duplicate key here.
        foreach (var row in staged)
        {
            _rows.Add(row);
            _byId.Add(row.Id, row);
            // Ids 5, 2, 9 read in that order move the minimum 5, 2, 2 and the maximum 5, 5, 9.
            if (MinIdDataRow is null || row.Id < MinIdDataRow.Id)
            {
                MinIdDataRow = row;
            }

            if (MaxIdDataRow is null || row.Id > MaxIdDataRow.Id)
            {
                MaxIdDataRow = row;
            }
        }

        return null;
    }
}
