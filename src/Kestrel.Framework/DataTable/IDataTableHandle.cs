namespace Kestrel.Framework.DataTable;

/// <summary>What the manager tells a table of any row type.</summary>
internal interface IDataTableHandle
{
    void MarkDestroyed();
}
