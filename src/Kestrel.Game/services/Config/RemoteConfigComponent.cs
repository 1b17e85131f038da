using System.Globalization;
using Kestrel.Engine.UI;
using Kestrel.Framework;

namespace Kestrel.Config;

/// <summary>
/// Typed configuration values that the remote-configuration service can change without a new build. The defaults
/// come with the scene; <see cref="Init"/> hands them to the manager, <see cref="FetchConfig"/> asks for fresh values.
/// </summary>
public sealed class RemoteConfigComponent : FrameworkComponent
{
    private BaseRemoteConfigManager? remoteConfigManager;
    private List<RemoteConfigItem> defaultConfigItemList = new();

    /// <summary>Raised after fetched values have been activated.</summary>
    public UIEvent OnConfigChanged { get; } = new();

    /// <summary>The scene's defaults; read from the scene settings when the component wakes.</summary>
    public List<RemoteConfigItem> DefaultConfigItemList
    {
        get => defaultConfigItemList;
        set => defaultConfigItemList = value ?? new List<RemoteConfigItem>();
    }

    public BaseRemoteConfigManager? RemoteConfigManager => remoteConfigManager;

    protected override void Awake()
    {
        base.Awake();
        var scene = SceneSettings.Current.GetSection(RemoteConfigSceneSettings.SectionName).Bind<RemoteConfigSceneSettings>();
        if (scene.Defaults.Count > 0)
        {
            defaultConfigItemList = scene.Defaults;
        }
    }

    public void Init()
    {
        var manager = new FirebaseRemoteConfigManager(GetDefaultValues());
        manager.OnConfigChanged.AddListener(OnConfigChanged.Invoke);
        remoteConfigManager = manager;
    }

    public void FetchConfig() => remoteConfigManager?.FetchConfig();

    public string GetStringValue(string key) => remoteConfigManager?.GetStringValue(key, string.Empty) ?? string.Empty;

    public int GetIntValue(string key) => remoteConfigManager?.GetIntValue(key, 0) ?? 0;

    public double GetDoubleValue(string key) => remoteConfigManager?.GetDoubleValue(key, 0.0) ?? 0.0;

    public bool GetBooleanValue(string key) => remoteConfigManager?.GetBooleanValue(key, false) ?? false;

    /// <summary>The defaults typed by their data types; text that does not read gives 0, 0.0 or false.</summary>
    public Dictionary<string, object> GetDefaultValues()
    {
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var item in defaultConfigItemList)
        {
            string text = item.Value ?? string.Empty;
            values.Add(item.Key, item.DataType switch
            {
                ConfigValueDataType.Int => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) ? i : 0,
                ConfigValueDataType.Double => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) ? d : 0.0,
                ConfigValueDataType.Boolean => bool.TryParse(text, out bool b) && b,
                _ => text,
            });
        }

        return values;
    }
}
