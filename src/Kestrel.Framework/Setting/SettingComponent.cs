/*
 * Forwards typed reads and writes of named settings to a single storage adapter that is created
 * lazily. Awake may take the adapter's type name from the scene settings, and Start then forces
 * creation; any earlier access through the SettingHelper property creates it sooner, from whatever
 * name is held at that moment. Both ways of getting an adapter, by type name or by
 * SetSettingHelper, end in Install, which stores and loads it. Members that take a setting name
 * pass it through Checked first.
 */
using System.Reflection;

namespace Kestrel.Framework;

/// <summary>
/// The settings store: typed values by name, kept by a pluggable storage adapter. The adapter is named in the scene
/// settings ("Setting": {"SettingHelperTypeName": "..."}), or set in code before first use; without either, the plain
/// engine preferences keep everything. A null or empty name is refused before the adapter sees it. Settings are
/// saved once more when the component goes away with the game.
/// </summary>
public sealed class SettingComponent : FrameworkComponent
{
    public const string SceneSectionName = "Setting";
    public const string HelperTypeNameKey = "SettingHelperTypeName";

    /// <summary>
    /// Null until Install runs; OnDestroy relies on that to tell whether an adapter was ever in
    /// use.
    /// </summary>
    private ISettingHelper? _settingHelper;
    private string _settingHelperTypeName = typeof(PlayerPrefsSettingHelper).FullName!;

    /// <summary>The adapter's type (full name, or assembly-qualified), created on first use.</summary>
    public string SettingHelperTypeName
    {
        get => _settingHelperTypeName;
        set
        {
            if (string.IsNullOrEmpty(value))
            {
                throw new ArgumentException("Setting helper type name is invalid.", nameof(value));
            }

            // Only the name changes here: an adapter already installed stays in use, so this has
            // effect only before the first access.
            _settingHelperTypeName = value;
        }
    }

    /// <summary>The adapter in use; created from <see cref="SettingHelperTypeName"/> when none was set.</summary>
    public ISettingHelper SettingHelper => _settingHelper ?? CreateHelper();

    public int Count => SettingHelper.Count;

    protected override void Awake()
    {
        base.Awake();
        string? named = SceneSettings.Current.GetSection(SceneSectionName).GetString(HelperTypeNameKey);
        // A missing or empty scene entry leaves the current name alone; a filled one overrides
        // even a name assigned in code before Awake.
        if (!string.IsNullOrEmpty(named))
        {
            _settingHelperTypeName = named;
        }
    }

    protected override void Start()
    {
        // Reading the property is what creates the adapter, so a wrong type name throws here and
        // not at some later first read of a setting.
        _ = SettingHelper;
    }

    protected override void OnDestroy()
    {
        // Uses the field, not the property: the property would create and load an adapter during
        // teardown just to save it.
        _settingHelper?.Save();
        base.OnDestroy();
    }

    /// <summary>Installs the adapter (loading it), replacing any adapter in use.</summary>
    public void SetSettingHelper(ISettingHelper settingHelper)
    {
        ArgumentNullException.ThrowIfNull(settingHelper);
        Install(settingHelper);
    }

    public bool Load() => SettingHelper.Load();

    public bool Save() => SettingHelper.Save();

    public string[]? GetAllSettingNames() => SettingHelper.GetAllSettingNames();

    public void GetAllSettingNames(List<string> results) => SettingHelper.GetAllSettingNames(results);

    public bool HasSetting(string settingName) => SettingHelper.HasSetting(Checked(settingName));

    public bool RemoveSetting(string settingName) => SettingHelper.RemoveSetting(Checked(settingName));

    public void RemoveAllSettings() => SettingHelper.RemoveAllSettings();

    public bool GetBool(string settingName) => SettingHelper.GetBool(Checked(settingName));

    public bool GetBool(string settingName, bool defaultValue) => SettingHelper.GetBool(Checked(settingName), defaultValue);

    public void SetBool(string settingName, bool value) => SettingHelper.SetBool(Checked(settingName), value);

    public int GetInt(string settingName) => SettingHelper.GetInt(Checked(settingName));

    public int GetInt(string settingName, int defaultValue) => SettingHelper.GetInt(Checked(settingName), defaultValue);

    public void SetInt(string settingName, int value) => SettingHelper.SetInt(Checked(settingName), value);

    public float GetFloat(string settingName) => SettingHelper.GetFloat(Checked(settingName));

    public float GetFloat(string settingName, float defaultValue) => SettingHelper.GetFloat(Checked(settingName), defaultValue);

    public void SetFloat(string settingName, float value) => SettingHelper.SetFloat(Checked(settingName), value);

    public string? GetString(string settingName) => SettingHelper.GetString(Checked(settingName));

    public string? GetString(string settingName, string? defaultValue) => SettingHelper.GetString(Checked(settingName), defaultValue);

    public void SetString(string settingName, string? value) => SettingHelper.SetString(Checked(settingName), value);

    public T? GetObject<T>(string settingName) => SettingHelper.GetObject<T>(Checked(settingName));

    public T? GetObject<T>(string settingName, T? defaultObj) => SettingHelper.GetObject(Checked(settingName), defaultObj);

    public object? GetObject(Type objectType, string settingName)
    {
        // Tested before SettingHelper is touched, so a null type throws without creating an
        // adapter.
        ArgumentNullException.ThrowIfNull(objectType);
        return SettingHelper.GetObject(objectType, Checked(settingName));
    }

    public object? GetObject(Type objectType, string settingName, object? defaultObj)
    {
        ArgumentNullException.ThrowIfNull(objectType);
        return SettingHelper.GetObject(objectType, Checked(settingName), defaultObj);
    }

    /// <summary>
    /// With a T argument the adapter's generic overload is chosen, so the declared type reaches it;
    /// the object version below binds to the non-generic overload.
    /// </summary>
    public void SetObject<T>(string settingName, T? obj) => SettingHelper.SetObject(Checked(settingName), obj);

    public void SetObject(string settingName, object? obj) => SettingHelper.SetObject(Checked(settingName), obj);

    /// <summary>
    /// Callers evaluate SettingHelper before this argument, so the adapter already exists when a
    /// bad name is refused, and a wrong adapter type is reported ahead of a wrong name.
    /// </summary>
    private static string Checked(string? settingName)
    {
        if (string.IsNullOrEmpty(settingName))
        {
            throw new ArgumentException("Setting name is invalid.", nameof(settingName));
        }

        return settingName;
    }

    private ISettingHelper CreateHelper()
    {
        Type? type = FindType(_settingHelperTypeName);
        // IsAbstract is also true for interfaces, so naming ISettingHelper itself is refused here
        // although it passes the assignability test.
        if (type is null || !typeof(ISettingHelper).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new FrameworkException($"Can not find a setting helper type '{_settingHelperTypeName}'.");
        }

        ISettingHelper helper;
        try
        {
            helper = (ISettingHelper)Activator.CreateInstance(type)!;
        }
        catch (Exception e) when (e is MissingMethodException or TargetInvocationException or MemberAccessException)
        {
            // Covers a type without a public parameterless constructor as well as a constructor
            // that throws; in the latter case the real cause sits inside the wrapped
            // TargetInvocationException.
            throw new FrameworkException($"Can not create the setting helper '{type.FullName}': {e.Message}", e);
        }

        return Install(helper);
    }

    private ISettingHelper Install(ISettingHelper helper)
    {
        // Stored before loading, so an adapter that reads settings through this component during
        // Load finds itself instead of starting a second creation. A Load that returns false only
        // logs a warning, and the adapter stays installed.
        _settingHelper = helper;
        if (!helper.Load())
        {
            Kestrel.Engine.Debug.LogWarning($"Setting helper {helper.GetType().Name} could not load the settings.");
        }

        return helper;
    }

    private static Type? FindType(string name)
    {
        // a full name needs the assembly that defines it; the game's adapters live outside the framework
        Type? type = Type.GetType(name, throwOnError: false);
        if (type is not null)
        {
            return type;
        }

        // Reached when the plain lookup finds nothing, as with a full name defined in a game
        // assembly. Only assemblies already loaded are searched, and the first match wins if
        // several define the same name.
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            type = assembly.GetType(name, throwOnError: false);
            if (type is not null)
            {
                return type;
            }
        }

        return null;
    }
}
