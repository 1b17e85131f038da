/*
 * Pins the exact text DefaultJsonHelper writes and what it tolerates when reading, then checks
 * that bad input given to FrameworkJson surfaces as FrameworkException.
 */
namespace Kestrel.Framework.Tests.Setting;

public sealed class DefaultJsonHelperTests
{
    private sealed class Message
    {
        /// <summary>
        /// Fields and properties are mixed to show that both are handled, and Tags starts non-empty
        /// to show whether a missing member keeps its default.
        /// </summary>
        public string? Id;
        public int State;
        public string? Content { get; set; }
        public long Time { get; set; }
        public List<string> Tags { get; set; } = ["kept"];
    }

    private readonly DefaultJsonHelper _json = new();

    [Fact]
    public void Writes_compact_json_with_fields_declared_names_and_nulls()
    {
        string text = _json.ToJson(new Message { Id = "a1", State = 3, Content = null, Time = 1700000000123, Tags = ["侦探", "<b>"] });

        // Properties come before fields despite the declaration order, and angle brackets are
        // escaped while Chinese text stays readable.
        Assert.Equal("{\"Content\":null,\"Time\":1700000000123,\"Tags\":[\"侦探\",\"\\u003Cb\\u003E\"],\"Id\":\"a1\",\"State\":3}", text);
        Assert.Equal("null", _json.ToJson(null));
    }

    [Fact]
    public void Reading_keeps_defaults_for_missing_members_and_ignores_unknown_ones()
    {
        // Names match by case, so "content" counts as unknown and Content stays null.
        var m = _json.ToObject<Message>("{\"Id\":\"b2\",\"Unknown\":{\"x\":1},\"content\":\"wrong case\"}")!;

        Assert.Equal("b2", m.Id);
        Assert.Null(m.Content);
        Assert.Equal(["kept"], m.Tags);
        Assert.Null(_json.ToObject(typeof(Message), "null"));
    }

    [Fact]
    public void Failures_reach_callers_of_the_utility_as_framework_errors()
    {
        Assert.Throws<FrameworkException>(() => FrameworkJson.ToObject<Message>("{\"State\":\"three\"}"));
        Assert.Throws<FrameworkException>(() => FrameworkJson.ToObject(typeof(Message), "not json"));
        Assert.Equal(["x", "y"], FrameworkJson.ToObject<List<string>>(FrameworkJson.ToJson(new List<string> { "x", "y" })));
    }
}
