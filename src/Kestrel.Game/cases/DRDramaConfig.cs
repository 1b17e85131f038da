using System.Globalization;
using Kestrel.Framework.DataTable;
using Kestrel.Protocol;

namespace Kestrel;

/// <summary>One murder case of the case table: story keys, suspects, question allowances, culprit and explanation.</summary>
public sealed class DRDramaConfig : DataRowBase
{
    public const int ColumnCount = 10;

    private int _id;

    /// <summary>Case id; the row's key.</summary>
    public override int Id => _id;

    public string Title { get; private set; } = string.Empty;

    public string Desc { get; private set; } = string.Empty;

    public string Content { get; private set; } = string.Empty;

    /// <summary>Exactly 1 opens the case from the first start; anything else keeps it locked.</summary>
    public int IsUnlocked { get; private set; }

    public int Order { get; private set; }

    /// <summary>Name keys of the suspects; a suspect's role id is its position here counted from 1.</summary>
    public List<string> RoleName { get; private set; } = new();

    /// <summary>Questions each suspect starts with, position for position with <see cref="RoleName"/>.</summary>
    public List<int> RoleChatCount { get; private set; } = new();

    /// <summary>Role id (from 1) of the culprit.</summary>
    public int Answer { get; private set; }

    public string Reason { get; private set; } = string.Empty;

    public override bool ParseDataRow(string dataRowString, object? userData)
    {
        var columns = TextRow.Split(dataRowString, ColumnCount);
        int i = 0;
        _id = TextRow.ParseInt(columns[i++], "Id");
        Title = columns[i++];
        Desc = columns[i++];
        Content = columns[i++];
        IsUnlocked = TextRow.ParseInt(columns[i++], "IsUnlocked");
        Order = TextRow.ParseInt(columns[i++], "Order");
        RoleName = DataTableExtension.ParseStringArray(columns[i++]);
        RoleChatCount = TextRow.ParseIntList(columns[i++], "RoleChatCount");
        Answer = TextRow.ParseInt(columns[i++], "Answer");
        Reason = columns[i++];
        return true;
    }

    public override bool ParseDataRow(byte[] dataRowBytes, int startIndex, int length, object? userData)
    {
        var r = new BinaryRowReader(dataRowBytes, startIndex, length);
        _id = r.Read7BitEncodedInt32();
        Title = r.ReadString();
        Desc = r.ReadString();
        Content = r.ReadString();
        IsUnlocked = r.Read7BitEncodedInt32();
        Order = r.Read7BitEncodedInt32();
        RoleName = r.ReadStringList();
        RoleChatCount = r.ReadInt32List();
        Answer = r.Read7BitEncodedInt32();
        Reason = r.ReadString();
        return true;
    }

    /// <summary>Writes this row in the binary form, for the content tools.</summary>
    public byte[] ToBytes()
    {
        var w = new BinaryRowWriter();
        w.Write7BitEncodedInt32(_id);
        w.WriteString(Title);
        w.WriteString(Desc);
        w.WriteString(Content);
        w.Write7BitEncodedInt32(IsUnlocked);
        w.Write7BitEncodedInt32(Order);
        w.WriteStringList(RoleName);
        w.WriteInt32List(RoleChatCount);
        w.Write7BitEncodedInt32(Answer);
        w.WriteString(Reason);
        return w.TakeRow();
    }
}
