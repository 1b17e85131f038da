/*
 * Binds DRDramaConfig rows to the generic table code: the base class reads a file, then calls
 * ToJson per row for a dump or ToBytes per row for the binary form.
 */
using Kestrel.Content.Json;

namespace Kestrel.Content.Tables;

public sealed class DramaConfigTable : ContentTable<DRDramaConfig>
{
    public static readonly DramaConfigTable Instance = new();

    private DramaConfigTable()
    {
    }

    public override string Name => "DramaConfig";

    /// <summary>
    /// The order of these calls is the field order of the dump. DumpFile reuses one writer for all
    /// rows.
    /// </summary>
    public override string ToJson(DRDramaConfig row, JsonLineWriter json) => json.BeginObject()
        .Number(nameof(row.Id), row.Id)
        .String(nameof(row.Title), row.Title)
        .String(nameof(row.Desc), row.Desc)
        .String(nameof(row.Content), row.Content)
        .Number(nameof(row.IsUnlocked), row.IsUnlocked)
        .Number(nameof(row.Order), row.Order)
        .Strings(nameof(row.RoleName), row.RoleName)
        .Numbers(nameof(row.RoleChatCount), row.RoleChatCount)
        .Number(nameof(row.Answer), row.Answer)
        .String(nameof(row.Reason), row.Reason)
        .EndObject();

    public override byte[] ToBytes(DRDramaConfig row) => row.ToBytes();
}
