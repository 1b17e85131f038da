namespace Kestrel.Framework.DataTable;

/// <summary>
/// A row of a data table. Row types parse themselves from either stored form; a parse that fails returns false
/// or throws with the reason, and the whole table load fails.
/// </summary>
public abstract class DataRowBase
{
    /// <summary>The row's key, unique in its table.</summary>
    public abstract int Id { get; }

    /// <summary>Parses one line of the text form.</summary>
    public virtual bool ParseDataRow(string dataRowString, object? userData)
        => throw new NotSupportedException($"{GetType().Name} does not read the text form.");

    /// <summary>Parses one record of the binary form: <paramref name="length"/> bytes from <paramref name="startIndex"/>.</summary>
    public virtual bool ParseDataRow(byte[] dataRowBytes, int startIndex, int length, object? userData)
        => throw new NotSupportedException($"{GetType().Name} does not read the binary form.");
}
