namespace Kestrel.Framework.DataTable;

public interface IDataTable<T> : IDataTable where T : DataRowBase
{
    T? GetDataRow(int id);

    /// <summary>Every row, in the order read.</summary>
    T[] GetAllDataRows();

    T? MinIdDataRow { get; }

    T? MaxIdDataRow { get; }
}
