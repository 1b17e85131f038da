using System.Globalization;
using Kestrel.Engine;
using Kestrel.Framework;
using Kestrel.Framework.WebRequest;

namespace Kestrel;

/// <summary>
/// Developer mode and the developer tools. Developer mode is on for a build that allows it, or for a user the
/// settings mark as one; the tools (the debugger window and the developer view) open only when the build allows
/// them and the development server answers, which it does only inside the studio's network.
/// </summary>
public sealed class GMComponent : FrameworkComponent
{
    public const string GMUserKey = "GMUser";
    public const string SceneSectionName = "GM";
    public const string EnableKey = "Enable";
    public const string ServerAddressKey = "ServerAddress";
    public const string DefaultServerAddress = "127.0.0.1";
    public const int DevelopmentPort = 18090;
    public const string VersionPath = "/version";

    private bool enable;
    private ObjectTemplate? gmView = GMView.Template;
    private string _serverAddress = DefaultServerAddress;
    private bool _subscribed;
    private GameObject? _view;

    /// <summary>The build allows developer mode and the developer tools.</summary>
    public bool Enable
    {
        get => enable;
        set => enable = value;
    }

    /// <summary>The template the developer view is created from.</summary>
    public ObjectTemplate? ViewTemplate
    {
        get => gmView;
        set => gmView = value;
    }

    /// <summary>The development server's host; the development port unless it names its own.</summary>
    public string ServerAddress
    {
        get => _serverAddress;
        set => _serverAddress = string.IsNullOrWhiteSpace(value) ? DefaultServerAddress : value.Trim();
    }

    public string VersionUrl => ServerAddress.Contains(':', StringComparison.Ordinal)
        ? "http://" + ServerAddress + VersionPath
        : string.Create(CultureInfo.InvariantCulture, $"http://{ServerAddress}:{DevelopmentPort}{VersionPath}");

    public bool IsOpenGM => enable || (GameEntry.Setting?.GetBool(GMUserKey, false) ?? false);

    /// <summary>The developer view, once the tools have opened.</summary>
    public GameObject? View => _view;

    protected override void Awake()
    {
        base.Awake();
        var scene = SceneSettings.Current.GetSection(SceneSectionName);
        enable = scene.GetBool(EnableKey, enable);
        ServerAddress = scene.GetString(ServerAddressKey, _serverAddress)!;
    }

    protected override void Start()
    {
        var debugger = FrameworkRegistry.GetComponent<DebuggerComponent>();
        if (debugger is not null)
        {
            debugger.SettingCatalog ??= new GMSettingCatalog();
        }

        if (enable && FrameworkRegistry.GetComponent<EventComponent>() is { } events)
        {
            events.Subscribe(WebRequestSuccessEventArgs.EventId, OnWebRequestSuccess);
            events.Subscribe(WebRequestFailureEventArgs.EventId, OnWebRequestFailure);
            _subscribed = true;
        }
    }

    /// <summary>Asks the development server for its version; only an answer opens the tools.</summary>
    public void Init()
    {
        if (enable)
        {
            GameEntry.WebRequest.AddWebRequest(VersionUrl, this);
        }
    }

    protected override void OnDestroy()
    {
        if (_subscribed && FrameworkRegistry.GetComponent<EventComponent>() is { } events)
        {
            events.Unsubscribe(WebRequestSuccessEventArgs.EventId, OnWebRequestSuccess);
            events.Unsubscribe(WebRequestFailureEventArgs.EventId, OnWebRequestFailure);
        }

        base.OnDestroy();
    }

    private void OnWebRequestSuccess(object? sender, GameEventArgs e)
    {
        if (((WebRequestSuccessEventArgs)e).UserData != this)
        {
            return;
        }

        if (FrameworkRegistry.GetComponent<DebuggerComponent>() is { } debugger)
        {
            debugger.ActiveWindow = true;
        }

        if (gmView is not null && _view is null)
        {
            _view = GameObject.Instantiate(gmView);
        }
    }

    // no tools and no message: outside the studio's network is the normal case
    private void OnWebRequestFailure(object? sender, GameEventArgs e)
    {
    }
}
