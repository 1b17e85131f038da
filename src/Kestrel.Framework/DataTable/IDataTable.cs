namespace Kestrel.Framework.DataTable;

/// <summary>A data table of some row type, as the loading code sees it.</summary>
public interface IDataTable
{
    /// <summary>The variant name; empty for the table without one.</summary>
    string Name { get; }

    Type RowType { get; }

    int Count { get; }

    bool HasDataRow(int id);

    /// <summary>
    /// Loads the asset through the resource loader and parses it into rows (binary when the name ends in
    /// ".bytes", text otherwise). The outcome arrives as a load success or failure event carrying the user data.
    /// </summary>
    void ReadData(string dataTableAssetName, int priority = 0, object? userData = null);
}
