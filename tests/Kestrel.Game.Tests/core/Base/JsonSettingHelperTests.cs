/*
 * Pins the JSON text that JsonSettingHelper writes and how it reads text back, with a record that
 * mixes fields and properties.
 */
using Kestrel.Base;

namespace Kestrel.Game.Tests.core.Base;

public sealed class JsonSettingHelperTests
{
    private readonly JsonSettingHelper _json = new();

    private sealed class UserRecord
    {
        public string? Uuid;
        public int PlayCount;
        public string? Name { get; set; }
        /// <summary>
        /// The default of 42 differs from the type's zero, so a test can see whether a missing
        /// member keeps its initial value.
        /// </summary>
        public long InstalledTime { get; set; } = 42;
        public List<int> Ids { get; set; } = [];
    }

    [Fact]
    public void Writes_compact_json_by_declared_names_with_nulls_and_readable_chinese()
    {
        string text = _json.ToJson(new UserRecord { Uuid = "u1", PlayCount = 2, Name = null, InstalledTime = 1700000000, Ids = [3, 1] });

        // Properties come before fields in the text although the record declares two fields first.
        // Stored texts have this form, so a change of order or spacing shows up here.
        Assert.Equal("{\"Name\":null,\"InstalledTime\":1700000000,\"Ids\":[3,1],\"Uuid\":\"u1\",\"PlayCount\":2}", text);
        Assert.Equal("[\"侦探\",\"管家\"]", _json.ToJson(new List<string> { "侦探", "管家" }));
    }

    [Fact]
    public void Reads_with_defaults_for_missing_members_and_ignores_unknown_ones()
    {
        // Extra holds a nested array and object that must be skipped whole. PlayCount is missing
        // and stays 0, while InstalledTime is missing and stays 42.
        var user = _json.ToObject<UserRecord>("{\"Uuid\":\"u2\",\"Extra\":[1,{\"a\":null}],\"Ids\":[5]}")!;
        Assert.Equal(("u2", 0, (string?)null, 42L), (user.Uuid, user.PlayCount, user.Name, user.InstalledTime));
        Assert.Equal([5], user.Ids);

        var untyped = Assert.IsType<UserRecord>(_json.ToObject(typeof(UserRecord), "{\"PlayCount\":7}"));
        Assert.Equal(7, untyped.PlayCount);
    }
}
