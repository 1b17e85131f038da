/*
 * Supplies the GlobalConfig name and the two row conversions that the base class's DumpFile and
 * EncodeFile call for each row.
 */
using Kestrel.Content.Json;

namespace Kestrel.Content.Tables;

public sealed class GlobalConfigTable : ContentTable<DRGlobalConfig>
{
    public static readonly GlobalConfigTable Instance = new();

    private GlobalConfigTable()
    {
    }

    public override string Name => "GlobalConfig";

    /// <summary>
    /// Sp goes through Nested, not String like Code.
    /// </summary>
    public override string ToJson(DRGlobalConfig row, JsonLineWriter json) => json.BeginObject()
        .Number(nameof(row.Id), row.Id)
        .String(nameof(row.Code), row.Code)
        .Nested(nameof(row.Sp), row.Sp)
        .EndObject();

    public override byte[] ToBytes(DRGlobalConfig row) => row.ToBytes();
}
