/*
 * Builds one framed binary table in memory and times two ways of reading it: DataTableRecordReader
 * alone, handing rows to a delegate, and a complete create, read and destroy through
 * DataTableComponent. Setup writes each row as tab-separated text, parses it into a DRDramaConfig
 * and turns that into bytes, so both benchmarks read the same records. Both return the number of
 * rows read and throw if the reader returns an error text.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Kestrel.Engine;
using Kestrel.Framework.DataTable;
using Kestrel.Protocol;

namespace Kestrel.Bench.Tables;

/// <summary>
/// Reading a 10,000-case binary table: the record framing and the row class's parse, alone and as the
/// data-table manager runs them (with its id checks and row index). Target: 20 ms or less.
/// </summary>
[MemoryDiagnoser]
public class CaseTableReadBench
{
    private const int Rows = 10_000;
    private const string AssetName = "Assets/Project/DataTables/DramaConfig.bytes";

    private const string EnglishStory =
        "The storm had cut the manor off from the village for two days when the butler found Lord Ashcombe slumped " +
        "over his desk in the locked study. The fire was still warm, the brandy glass half full, and the window " +
        "latched from the inside. Four guests had spent the evening in the house, and each of them had a reason to " +
        "want the old man gone before he could change his will on Monday morning.";

    private const string ChineseStory =
        "暴雨连下了三天，山间的旅店与外界完全隔绝。第二天清晨，店主在二楼最里面的客房里发现了商人周先生的尸体，" +
        "房门从里面反锁，窗户紧闭，桌上的茶还是温的。昨晚留宿的四位客人都声称自己早早就睡下了，" +
        "可走廊上的脚印和楼下厨房里少掉的一把刀却说明，有人在撒谎。每个人都和死者有过节，真相就藏在他们的证词之间。";

    private byte[] _table = [];
    private TextAsset _asset = null!;
    private List<DRDramaConfig> _rows = null!;
    /// <summary>
    /// Created once in Setup and kept, so the framing benchmark does not count the allocation of a
    /// delegate in each call.
    /// </summary>
    private DataTableRecordReader.RowHandler<DRDramaConfig> _keep = null!;
    private World _world = null!;
    private DataTableComponent _tables = null!;

    [GlobalSetup]
    public void Setup()
    {
        var records = new List<byte[]>(Rows);
        // One instance serves all rows: ToBytes copies its state out before the next line is
        // parsed into it.
        var row = new DRDramaConfig();
        for (int id = 1; id <= Rows; id++)
        {
            // Odd ids get English text and even ids Chinese, so half the rows decode multi-byte
            // characters. Id 3, for example, is an English row with "1" in the fifth column, 30 in
            // the sixth and 3 % 4 + 1 = 4 in the ninth.
            string story = id % 2 == 0 ? ChineseStory : EnglishStory;
            string line = string.Join('\t',
                $"{id}", $"\"Drama/Title/{id}\"", $"Drama/Desc/{id}", $"{story} ({id})", id <= 3 ? "1" : "0", $"{id * 10}",
                id % 2 == 0 ? "嫌疑人/店主,嫌疑人/厨师,嫌疑人/医生,嫌疑人/旅客" : "Role/Butler,Role/Niece,Role/Doctor,Role/Gardener",
                "5,5,4,6", $"{id % 4 + 1}", $"Drama/Reason/{id}");
            row.ParseDataRow(line, null);
            records.Add(row.ToBytes());
        }

        _table = TableFraming.Frame(records);
        _asset = new TextAsset(AssetName, _table);
        _rows = new List<DRDramaConfig>(Rows);
        _keep = (r, _) =>
        {
            _rows.Add(r);
            return null;
        };

        _world = new World();
        _tables = new GameObject("Framework").AddComponent<DataTableComponent>();
        Console.WriteLine($"// table: {_table.Length:N0} bytes, {Rows:N0} rows, {Encoding.UTF8.GetByteCount(ChineseStory)} / {EnglishStory.Length} story bytes");
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark(Baseline = true)]
    public int FramingAndRowParse()
    {
        // Clear keeps the capacity reserved in Setup, so the list does not grow while being timed.
        _rows.Clear();
        string? error = DataTableRecordReader.ReadBinary(_table, null, _keep);
        return error is null ? _rows.Count : throw new InvalidOperationException(error);
    }

    [Benchmark]
    public int DataTableLoad()
    {
        var table = (DataTable<DRDramaConfig>)_tables.CreateDataTable<DRDramaConfig>();
        string? error = table.Read(AssetName, _asset, null);
        // The count is read before the table is destroyed, and destroying it inside the call makes
        // the next call start from a newly created table.
        int count = table.Count;
        _tables.DestroyDataTable<DRDramaConfig>();
        return error is null ? count : throw new InvalidOperationException(error);
    }
}
