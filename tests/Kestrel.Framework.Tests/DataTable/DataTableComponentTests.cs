/*
 * Tests data tables from load request to parsed rows, for binary records and text lines, and the
 * component's bookkeeping of tables. The constructor puts an event bus, the table component and an
 * in-memory loader on one object in a private world. A test stores bytes in the loader, calls
 * ReadData and steps the world until a success or failure event arrives. The event handlers copy
 * the event's values into fields, and the assertions read those fields and the table itself.
 */
using System.Text;
using Kestrel.Engine;
using Kestrel.Framework.DataTable;

namespace Kestrel.Framework.Tests.DataTable;

public sealed class DataTableComponentTests : IDisposable
{
    private readonly World _world = new();
    private readonly DataTableComponent _tables;
    private readonly DictionaryResourceLoader _loader;
    private readonly List<string> _events = new();
    private readonly object _caller = new();
    private string? _error;
    private object? _userData;
    private float _duration;
    private Type? _rowType;
    private string? _tableName;

    public DataTableComponentTests()
    {
        var root = new GameObject("Framework");
        var bus = root.AddComponent<EventComponent>();
        _tables = root.AddComponent<DataTableComponent>();
        _loader = root.AddComponent<DictionaryResourceLoader>();
        // the records go back to the pool after the handlers, so the handlers copy what the tests read
        bus.Subscribe(LoadDataTableSuccessEventArgs.EventId, (_, e) =>
        {
            var s = (LoadDataTableSuccessEventArgs)e;
            _events.Add($"success {s.DataTableAssetName}");
            (_userData, _duration, _rowType, _tableName) = (s.UserData, s.Duration, s.DataRowType, s.DataTableName);
        });
        bus.Subscribe(LoadDataTableFailureEventArgs.EventId, (_, e) =>
        {
            var f = (LoadDataTableFailureEventArgs)e;
            _events.Add($"failure {f.DataTableAssetName}");
            (_error, _userData) = (f.ErrorMessage, f.UserData);
        });
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Steps at most five frames, because the loader answers only in a later frame than the
    /// request. Requiring exactly one event makes a load that reports nothing fail, as well as one
    /// that reports both success and failure in the same step.
    /// </summary>
    private void StepUntilReported()
    {
        for (int i = 0; i < 5 && _events.Count == 0; i++)
        {
            _world.Step(1.0 / 60);
        }

        Assert.Single(_events);
    }

    /// <summary>
    /// Puts a length prefix before the payload, seven bits to a byte with the low bits first; the
    /// high bit says another byte follows. 127 fits in one byte, while 128 becomes 0x80, 0x01. Two
    /// bytes are the most written here, so lengths must stay below 16384.
    /// </summary>
    private static byte[] Record(int filler, int length)
    {
        var lengthBytes = length < 128 ? new[] { (byte)length } : new[] { (byte)(length & 0x7F | 0x80), (byte)(length >> 7) };
        return [.. lengthBytes, .. Enumerable.Repeat((byte)filler, length)];
    }

    [Fact]
    public void Binary_records_of_lengths_0_1_127_and_128_are_read_in_order()
    {
        // The lengths cover an empty record and both sides of the step from a one-byte to a
        // two-byte prefix. BytesRow uses the length as its id, so the ids below prove both the
        // record boundaries and their order.
        byte[] asset = [.. Record(0, 0), .. Record(0xAA, 1), .. Record(0x11, 127), .. Record(0x22, 128)];
        // The offset is 131: 1 byte for the empty record, 2 for the one-byte record, and 1 + 127
        // for the third.
        Assert.Equal(new byte[] { 0x80, 0x01 }, asset[(1 + 2 + 1 + 127)..(1 + 2 + 1 + 127 + 2)]); // two-byte length
        _loader.Assets["Assets/Project/DataTables/Bytes.bytes"] = asset;
        var table = _tables.CreateDataTable<BytesRow>("Variant");

        table.ReadData("Assets/Project/DataTables/Bytes.bytes", 100, _caller);
        StepUntilReported();

        Assert.Equal("success Assets/Project/DataTables/Bytes.bytes", _events[0]);
        Assert.Same(_caller, _userData);
        Assert.Equal(typeof(BytesRow), _rowType);
        Assert.Equal("Variant", _tableName);
        // The loader reports 0.25 s for each asset it serves, so the event's duration can't be
        // shorter.
        Assert.True(_duration >= 0.25f);
        Assert.Equal([0, 1, 127, 128], table.GetAllDataRows().Select(r => r.Id));
        Assert.Equal(Enumerable.Repeat((byte)0x22, 128), table.GetDataRow(128)!.Data);
        Assert.Equal(new byte[] { 0xAA }, table.GetDataRow(1)!.Data);
        Assert.Equal(0, table.MinIdDataRow!.Id);
        Assert.Equal(128, table.MaxIdDataRow!.Id);
        Assert.True(table.HasDataRow(127));
        Assert.Null(table.GetDataRow(2));
    }

    [Fact]
    public void Text_rows_skip_comments_and_blank_lines_with_either_line_ending()
    {
        // Mixes both line endings, a line of spaces only, comments at the top and in the middle, a
        // quoted title and a last line without an ending. The rows must come back in file order 3,
        // 1, 2, not sorted by id.
        _loader.Assets["Named.txt"] = Encoding.UTF8.GetBytes("#\tId\tTitle\r\n\r\n3\t\"Drama/Title3\"\r\n   \n1\tDrama/Title1\n# trailing note\n2\tDrama/Title2");
        var table = _tables.CreateDataTable<NamedRow>();

        table.ReadData("Named.txt", 100, _caller);
        StepUntilReported();

        Assert.Equal("success Named.txt", _events[0]);
        Assert.Equal(
            [(3, "Drama/Title3"), (1, "Drama/Title1"), (2, "Drama/Title2")],
            table.GetAllDataRows().Select(r => (r.Id, r.Title)));
        // A table created without a name reports an empty string, not null.
        Assert.Equal(string.Empty, _tableName);
    }

    public static TheoryData<string, byte[], string> Failures => new()
    {
        { "t.bytes", [.. Record(1, 3), 0x05, 1, 2], "record 2: the record is truncated: 5 bytes announced, 2 left." },
        { "t.bytes", [.. Record(1, 2), 0x80], "record 2: the data ends inside a 7 bit encoded int." },
        { "t.bytes", [0x80, 0x80, 0x80, 0x80, 0x80, 0x01], "record 1: 7 bit encoded int is invalid." },
        { "t.bytes", [0xFF, 0xFF, 0xFF, 0xFF, 0x0F], "record 1: the length -1 is negative." },
        { "t.bytes", [.. Record(1, 2), .. Record(2, 5), .. Record(3, 2)], "record 3: the id 2 is already in the table." },
        { "t.txt", Encoding.UTF8.GetBytes("# ids\n1\ta\n\n1\tb"), "line 4: the id 1 is already in the table." },
        { "t.txt", Encoding.UTF8.GetBytes("1\ta\r\nno columns"), "line 2: the NamedRow row was not parsed." },
        { "t.txt", Encoding.UTF8.GetBytes("x\ta"), "line 1: the NamedRow row was not parsed: 'x' is not an id." },
        { "t.bytes", Record(1, 1), "record 1: the NamedRow row was not parsed: NamedRow does not read the binary form." },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_bad_record_or_line_fails_the_whole_load_naming_where_and_why(string assetName, byte[] asset, string reason)
    {
        _loader.Assets[assetName] = asset;
        // NamedRow serves the text cases and also the binary case whose reason names it, where a
        // row type that reads only text is given bytes.
        IDataTable table = assetName.EndsWith(".txt") || reason.Contains("NamedRow") ? _tables.CreateDataTable<NamedRow>() : _tables.CreateDataTable<BytesRow>();

        table.ReadData(assetName, 100, _caller);
        StepUntilReported();

        Assert.Equal($"failure {assetName}", _events[0]);
        Assert.Equal($"Can not read data table '{assetName}': {reason}", _error);
        Assert.Same(_caller, _userData);
        // Rows read before the bad one are not kept: several cases begin with a good record or
        // line, and the table is still empty.
        Assert.Equal(0, table.Count);
    }

    [Fact]
    public void A_missing_asset_is_a_load_failure_with_the_user_data()
    {
        var table = _tables.CreateDataTable<BytesRow>();

        table.ReadData("Nowhere.bytes", 100, _caller);
        StepUntilReported();

        Assert.Equal("failure Nowhere.bytes", _events[0]);
        // The error must carry both the loader's status and its message.
        Assert.Contains("NotExist", _error);
        Assert.Contains("'Nowhere.bytes' is not there.", _error);
        Assert.Same(_caller, _userData);
    }

    [Fact]
    public void Tables_are_kept_by_row_type_and_variant_name()
    {
        // A null name and an omitted name mean the same table, so the lookup without a name below
        // finds this one.
        var plain = _tables.CreateDataTable(typeof(NamedRow), null);
        var variant = _tables.CreateDataTable<NamedRow>("Hard");

        Assert.Equal(2, _tables.Count);
        Assert.Same(plain, _tables.GetDataTable<NamedRow>());
        Assert.Same(variant, _tables.GetDataTable<NamedRow>("Hard"));
        Assert.False(_tables.HasDataTable<BytesRow>());
        Assert.Throws<InvalidOperationException>(() => _tables.CreateDataTable<NamedRow>("Hard"));
        Assert.Throws<ArgumentException>(() => _tables.CreateDataTable(typeof(string), null));
        Assert.Throws<ArgumentException>(() => _tables.CreateDataTable(typeof(DataRowBase), null));

        Assert.True(_tables.DestroyDataTable<NamedRow>("Hard"));
        Assert.False(_tables.HasDataTable<NamedRow>("Hard"));
        Assert.True(_tables.HasDataTable<NamedRow>());
        // The variant was already destroyed by name, so destroying it again by reference returns
        // false and leaves the count at 1.
        Assert.False(_tables.DestroyDataTable(variant));
        Assert.Equal(1, _tables.Count);
    }
}
