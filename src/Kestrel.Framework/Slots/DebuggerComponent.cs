using Kestrel.Engine;

namespace Kestrel.Framework;

/// <summary>
/// The debugger window: whether it is open, and what it shows — the latest log lines, frames per second, the
/// settings store's keys and values, and the developer view's buttons. The window draws this content when there
/// is one; without a window the component simply holds it.
/// </summary>
public sealed class DebuggerComponent : FrameworkComponent
{
    public const int LogCapacity = 256;

    // long enough to smooth a frame's jitter, short enough to show a hitch
    private const double FpsWindowSeconds = 0.5;

    private readonly List<DebuggerButton> _buttons = new();
    private double _fpsElapsed;
    private int _fpsFrames;

    public bool ActiveWindow { get; set; }

    /// <summary>The latest log lines; it listens while the component lives.</summary>
    public MemoryLogSink LogSink { get; } = new(LogCapacity);

    /// <summary>Frames per second of real time, over the last half second.</summary>
    public float FramesPerSecond { get; private set; }

    /// <summary>The keys the window lists when the store cannot list its own, with how to read each.</summary>
    public ISettingCatalog? SettingCatalog { get; set; }

    public IReadOnlyList<DebuggerButton> Buttons => _buttons;

    public void AddButton(string label, Action onClick) => _buttons.Add(new DebuggerButton(label, onClick));

    public void RemoveButtons(object owner) => _buttons.RemoveAll(b => ReferenceEquals(b.OnClick.Target, owner));

    /// <summary>Presses the first button of that label; false when there is none.</summary>
    public bool Press(string label)
    {
        foreach (var button in _buttons)
        {
            if (button.Label == label)
            {
                button.OnClick();
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The settings store's keys and values as text: the catalogue's when there is one, otherwise every name the
    /// store lists, read as text.
    /// </summary>
    public void GetSettings(List<KeyValuePair<string, string>> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var setting = FrameworkRegistry.GetComponent<SettingComponent>();
        if (setting is null)
        {
            return;
        }

        if (SettingCatalog is not null)
        {
            SettingCatalog.GetSettings(setting, results);
            return;
        }

        var names = new List<string>();
        setting.GetAllSettingNames(names);
        names.Sort(StringComparer.Ordinal);
        foreach (string name in names)
        {
            results.Add(new(name, setting.GetString(name) ?? string.Empty));
        }
    }

    protected override void Awake()
    {
        base.Awake();
        Debug.AddSink(LogSink);
    }

    protected override void Update()
    {
        _fpsElapsed += Time.UnscaledDeltaTime;
        _fpsFrames++;
        if (_fpsElapsed >= FpsWindowSeconds)
        {
            FramesPerSecond = (float)(_fpsFrames / _fpsElapsed);
            _fpsElapsed = 0;
            _fpsFrames = 0;
        }
    }

    protected override void OnDestroy()
    {
        Debug.RemoveSink(LogSink);
        base.OnDestroy();
    }
}
