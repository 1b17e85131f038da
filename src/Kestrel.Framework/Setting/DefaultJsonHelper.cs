using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Unicode;

namespace Kestrel.Framework;

/// <summary>
/// JSON as the game stores it: compact, every public field and property under its declared name, nulls written.
/// On reading, members missing from the text keep their defaults and unknown members are ignored.
/// </summary>
public sealed class DefaultJsonHelper : IJsonHelper
{
    /// <summary>Shared so that the serializer's per-type metadata is built once.</summary>
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNamingPolicy = null,
        PropertyNameCaseInsensitive = false,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        WriteIndented = false,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        // stored text is not HTML: keep Chinese and other letters readable instead of \u-escaping them
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    };

    public string ToJson(object? obj)
        => obj is null ? "null" : JsonSerializer.Serialize(obj, obj.GetType(), Options);

    public T? ToObject<T>(string json) => JsonSerializer.Deserialize<T>(json, Options);

    public object? ToObject(Type objectType, string json) => JsonSerializer.Deserialize(json, objectType, Options);
}
