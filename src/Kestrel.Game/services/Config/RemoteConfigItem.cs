namespace Kestrel.Config;

/// <summary>One default value, set up with the component in the scene.</summary>
[Serializable]
public sealed class RemoteConfigItem
{
    public string Key { get; set; } = string.Empty;

    public ConfigValueDataType DataType { get; set; }

    /// <summary>The default as text, read by <see cref="DataType"/>.</summary>
    public string Value { get; set; } = string.Empty;
}
