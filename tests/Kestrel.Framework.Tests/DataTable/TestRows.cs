using System.Globalization;
using Kestrel.Framework.DataTable;

namespace Kestrel.Framework.Tests.DataTable;

/// <summary>A binary row whose id is its byte length; it keeps a copy of its bytes.</summary>
public sealed class BytesRow : DataRowBase
{
    private int _id;

    public override int Id => _id;

    public byte[] Data { get; private set; } = [];

    public override bool ParseDataRow(byte[] dataRowBytes, int startIndex, int length, object? userData)
    {
        _id = length;
        Data = dataRowBytes.AsSpan(startIndex, length).ToArray();
        return true;
    }
}

/// <summary>A text row "id, tab, name"; too few columns is false, a bad id throws.</summary>
public sealed class NamedRow : DataRowBase
{
    private int _id;

    public override int Id => _id;

    public string Title { get; private set; } = string.Empty;

    public override bool ParseDataRow(string dataRowString, object? userData)
    {
        var columns = dataRowString.Split('\t');
        if (columns.Length < 2)
        {
            return false;
        }

        if (!int.TryParse(columns[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out _id))
        {
            throw new FormatException($"'{columns[0]}' is not an id.");
        }

        Title = columns[1].Trim('"');
        return true;
    }
}
