namespace Kestrel.Framework;

/// <summary>The pluggable JSON reader and writer behind <see cref="FrameworkJson"/>.</summary>
public interface IJsonHelper
{
    string ToJson(object? obj);

    T? ToObject<T>(string json);

    object? ToObject(Type objectType, string json);
}
