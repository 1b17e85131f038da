using Kestrel.Engine.UI;

namespace Kestrel.Config;

/// <summary>A remote-configuration back-end: typed reads over defaults, and a fetch that may bring new values.</summary>
public abstract class BaseRemoteConfigManager
{
    public static readonly string TAG = "Config";

    protected BaseRemoteConfigManager(Dictionary<string, object> defaultConfig)
    {
        OnConfigChanged = new UIEvent();
        DefaultConfig = defaultConfig ?? throw new ArgumentNullException(nameof(defaultConfig));
        InitConfig();
    }

    /// <summary>Raised once fetched values are active.</summary>
    public UIEvent OnConfigChanged { get; }

    /// <summary>The typed defaults.</summary>
    public Dictionary<string, object> DefaultConfig { get; }

    /// <summary>Called at the end of construction, with <see cref="DefaultConfig"/> set.</summary>
    public abstract void InitConfig();

    public abstract string GetStringValue(string key, string defaultValue);

    public abstract int GetIntValue(string key, int defaultValue);

    public abstract double GetDoubleValue(string key, double defaultValue);

    public abstract bool GetBooleanValue(string key, bool defaultValue);

    public virtual void FetchConfig()
    {
    }

    public void AfterConfigChanged() => OnConfigChanged.Invoke();
}
