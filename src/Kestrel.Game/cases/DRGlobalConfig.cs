using Kestrel.Framework.DataTable;
using Kestrel.Protocol;

namespace Kestrel;

/// <summary>The global table's row: the chat cipher material and a free-form nested list.</summary>
public sealed class DRGlobalConfig : DataRowBase
{
    public const int ColumnCount = 3;

    private int _id;

    public override int Id => _id;

    /// <summary>Base64 of the UTF-8 text key + "****" + initialization vector (<see cref="GlobalTableReader"/>).</summary>
    public string Code { get; private set; } = string.Empty;

    /// <summary>The brace value as a nested list of texts and lists.</summary>
    public List<object> Sp { get; private set; } = new();

    /// <summary>The brace text as it was read, so tools can write the row back unchanged.</summary>
    public string SpText { get; private set; } = string.Empty;

    public override bool ParseDataRow(string dataRowString, object? userData)
    {
        var columns = TextRow.Split(dataRowString, ColumnCount);
        _id = TextRow.ParseInt(columns[0], "Id");
        Code = columns[1];
        SetSp(columns[2]);
        return true;
    }

    public override bool ParseDataRow(byte[] dataRowBytes, int startIndex, int length, object? userData)
    {
        var r = new BinaryRowReader(dataRowBytes, startIndex, length);
        _id = r.Read7BitEncodedInt32();
        Code = r.ReadString();
        SetSp(r.ReadString());
        return true;
    }

    private void SetSp(string text)
    {
        SpText = text;
        // too short to hold a pair of braces: nothing in it
        Sp = text.Length < 2 ? new List<object>() : DataTableExtension.ParseObject(text);
    }

    public byte[] ToBytes()
    {
        var w = new BinaryRowWriter();
        w.Write7BitEncodedInt32(_id);
        w.WriteString(Code);
        w.WriteString(SpText);
        return w.TakeRow();
    }
}
