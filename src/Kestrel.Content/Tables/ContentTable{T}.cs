using Kestrel.Content.Json;
using Kestrel.Framework.DataTable;
using Kestrel.Protocol;

namespace Kestrel.Content.Tables;

/// <summary>A table whose rows are the game's row class <typeparamref name="T"/>.</summary>
public abstract class ContentTable<T> : ContentTable where T : DataRowBase, new()
{
    /// <summary>The row's fields as one JSON object, in declaration order.</summary>
    public abstract string ToJson(T row, JsonLineWriter json);

    /// <summary>The row in the binary form, written by the row class itself.</summary>
    public abstract byte[] ToBytes(T row);

    public override IReadOnlyList<string> DumpFile(string path)
    {
        var json = new JsonLineWriter();
        return TableFile.Read<T>(path).Select(r => ToJson(r.Row, json)).ToList();
    }

    public override byte[] EncodeFile(string path)
        => TableFraming.Frame(TableFile.Read<T>(path).Select(r => ToBytes(r.Row)));
}
