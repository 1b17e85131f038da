namespace Kestrel.Config;

/// <summary>The scene's "RemoteConfig" section: the defaults and the configuration document's address.</summary>
public sealed class RemoteConfigSceneSettings
{
    public const string SectionName = "RemoteConfig";

    public string? ConfigUrl { get; set; }

    public List<RemoteConfigItem> Defaults { get; set; } = new();
}
