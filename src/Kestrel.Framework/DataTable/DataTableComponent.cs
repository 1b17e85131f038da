/*
 * Keeps data tables in a dictionary keyed by row type and variant name, with the generic methods
 * casting the results of their Type-based twins. Creating a table only registers an object that
 * holds a reference back to this component. Through that reference a table can ask for a resource
 * loader and have its load outcome raised as a pooled event. Destroying a table drops it from the
 * dictionary first and then marks it.
 */
using Kestrel.Framework.Resource;

namespace Kestrel.Framework.DataTable;

/// <summary>
/// The data-table manager: one table per row type and variant name. Tables read their assets through the
/// resource loader (the one set here, else the first registered component that is one) and report the outcome
/// on the event bus.
/// </summary>
public sealed class DataTableComponent : FrameworkComponent
{
    /// <summary>
    /// The name part is never null: callers' null becomes an empty string, so null and "" address
    /// the same table.
    /// </summary>
    private readonly Dictionary<(Type RowType, string Name), IDataTable> _tables = new();
    private IResourceLoader? _resourceLoader;

    public int Count => _tables.Count;

    public void SetResourceLoader(IResourceLoader resourceLoader)
        => _resourceLoader = resourceLoader ?? throw new ArgumentNullException(nameof(resourceLoader));

    public IDataTable<T> CreateDataTable<T>(string? name = null) where T : DataRowBase, new()
        => (IDataTable<T>)CreateDataTable(typeof(T), name);

    public IDataTable CreateDataTable(Type rowType, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(rowType);
        // GetConstructor finds public constructors only, so a row type whose parameterless
        // constructor is private is refused here with a clear message, before MakeGenericType sees
        // it.
        if (!typeof(DataRowBase).IsAssignableFrom(rowType) || rowType.IsAbstract || rowType.GetConstructor(Type.EmptyTypes) is null)
        {
            throw new ArgumentException($"{rowType.FullName} is not a concrete data row type with a parameterless constructor.", nameof(rowType));
        }

        var key = (rowType, name ?? string.Empty);
        if (_tables.ContainsKey(key))
        {
            throw new InvalidOperationException($"The data table {Describe(rowType, name)} already exists.");
        }

        // The row type is known only at run time, so the closed generic is built by reflection;
        // the NonPublic flag is needed to reach its constructor, which takes this component and
        // the normalised name.
        var tableType = typeof(DataTable<>).MakeGenericType(rowType);
        var table = (IDataTable)Activator.CreateInstance(
            tableType, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic, null, [this, key.Item2], null)!;
        // Added only once construction has succeeded, so a throwing constructor leaves the key
        // free.
        _tables.Add(key, table);
        return table;
    }

    public bool HasDataTable<T>(string? name = null) where T : DataRowBase => HasDataTable(typeof(T), name);

    public bool HasDataTable(Type rowType, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(rowType);
        return _tables.ContainsKey((rowType, name ?? string.Empty));
    }

    public IDataTable<T>? GetDataTable<T>(string? name = null) where T : DataRowBase
        => (IDataTable<T>?)GetDataTable(typeof(T), name);

    public IDataTable? GetDataTable(Type rowType, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(rowType);
        return _tables.TryGetValue((rowType, name ?? string.Empty), out var table) ? table : null;
    }

    public IDataTable[] GetAllDataTables() => _tables.Values.ToArray();

    public bool DestroyDataTable<T>(string? name = null) where T : DataRowBase => DestroyDataTable(typeof(T), name);

    public bool DestroyDataTable(Type rowType, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(rowType);
        if (!_tables.Remove((rowType, name ?? string.Empty), out var table))
        {
            return false;
        }

        // a load still under way for it reports a failure when its asset arrives
        ((IDataTableHandle)table).MarkDestroyed();
        return true;
    }

    public bool DestroyDataTable(IDataTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        // Compares by reference: if a table was destroyed and another created under the same key,
        // passing the old one returns false and leaves the new one alone.
        return GetDataTable(table.RowType, table.Name) == table && DestroyDataTable(table.RowType, table.Name);
    }

    /// <summary>
    /// Looks the loader up on each call without storing it, so a loader registered or set later is
    /// picked up. With several registered loaders the pick follows dictionary enumeration;
    /// SetResourceLoader makes it definite.
    /// </summary>
    internal IResourceLoader ResolveResourceLoader()
    {
        if (_resourceLoader is not null)
        {
            return _resourceLoader;
        }

        foreach (var component in FrameworkRegistry.All)
        {
            if (component is IResourceLoader loader && component.IsAlive)
            {
                return loader;
            }
        }

        throw new InvalidOperationException("No resource loader: add the resource component or set one with SetResourceLoader.");
    }

    internal void FireSuccess(string assetName, float duration, object? userData, Type rowType, string name)
        => Fire(LoadDataTableSuccessEventArgs.Create(assetName, duration, userData, rowType, name));

    internal void FireFailure(string assetName, string errorMessage, object? userData)
        => Fire(LoadDataTableFailureEventArgs.Create(assetName, errorMessage, userData));

    private void Fire(GameEventArgs e)
    {
        var bus = FrameworkRegistry.GetComponent<EventComponent>();
        if (bus is null)
        {
            // With no bus to take the event, it goes back to the pool here and the outcome is
            // dropped silently.
            ReferencePool.Release(e);
            return;
        }

        bus.Fire(this, e);
    }

    /// <summary>
    /// Gives "ItemRow" for an unnamed table and "ItemRow 'Hard'" for a variant named Hard.
    /// </summary>
    private static string Describe(Type rowType, string? name)
        => string.IsNullOrEmpty(name) ? rowType.Name : $"{rowType.Name} '{name}'";
}
