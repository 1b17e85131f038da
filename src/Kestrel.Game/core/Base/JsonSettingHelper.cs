using Kestrel.Framework;

namespace Kestrel.Base;

/// <summary>
/// The game's JSON adapter: compact JSON, public fields and properties under their declared names, nulls written,
/// missing members left at their defaults, unknown ones ignored, non-ASCII text kept readable. The framework's
/// System.Text.Json helper already writes exactly that form, so this adapter hands every conversion to it.
/// </summary>
public sealed class JsonSettingHelper : IJsonHelper
{
    private static readonly DefaultJsonHelper s_Json = new();

    public string ToJson(object? obj) => s_Json.ToJson(obj);

    public T? ToObject<T>(string json) => s_Json.ToObject<T>(json);

    public object? ToObject(Type objectType, string json) => s_Json.ToObject(objectType, json);
}
