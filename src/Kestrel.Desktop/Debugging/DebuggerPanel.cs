/*
 * Builds the window's objects once, hidden, and then keeps them in step with the debugger
 * component. Create wires the pieces together and has to be the way in, because the other methods
 * use the debugger and panel it sets. Toggle changes only the debugger's ActiveWindow flag; Update
 * polls that flag, shows or hides the panel, and calls Refresh on opening and then at intervals.
 * Refresh rewrites the texts and has SyncButtons rebuild the buttons only when their labels have
 * changed.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.Framework;
using Kestrel.UI;

namespace Kestrel.Desktop.Debugging;

/// <summary>
/// Draws the debugger window over the game while it is active: frames per second, the latest log lines, the
/// settings store's keys and values, and a button for each of the developer view's operations. The text is
/// refreshed a few times a second, not every frame; nothing is built while the window is closed.
/// </summary>
public sealed class DebuggerPanel : Behaviour
{
    public const int SortingOrder = 32000;
    public const int LogLines = 14;
    public const int SettingLines = 8;
    /// <summary>
    /// Counted from the last Refresh, whoever called it, since Refresh resets the counter.
    /// </summary>
    public const float RefreshSeconds = 0.25f;

    // long lines would wrap and push the others out of the panel
    private const int MaxLineLength = 64;

    /// <summary>
    /// This list, the settings list and the string builder are kept between refreshes so that each
    /// one reuses the same buffers.
    /// </summary>
    private readonly List<LogEntry> _log = new(DebuggerComponent.LogCapacity);
    private readonly List<KeyValuePair<string, string>> _settings = new();
    private readonly List<Button> _buttons = new();
    private readonly StringBuilder _text = new();
    private DebuggerComponent _debugger = null!;
    private GameObject _panel = null!;
    private GameObject _buttonRow = null!;
    private float _sinceRefresh;

    public Text FpsText { get; private set; } = null!;

    public Text LogText { get; private set; } = null!;

    public Text SettingsText { get; private set; } = null!;

    /// <summary>The developer view's buttons as drawn, in the debugger's order.</summary>
    public IReadOnlyList<Button> Buttons => _buttons;

    /// <summary>
    /// Reads the panel itself, not the flag, so after Toggle it changes only once Update has run.
    /// </summary>
    public bool IsShowing => _panel.ActiveSelf;

    /// <summary>Whether F12 may open and close the window: only a build that allows the developer tools.</summary>
    public Func<bool> IsDeveloperBuild { get; set; } = () => FrameworkRegistry.GetComponent<GMComponent>()?.Enable == true;

    /// <summary>
    /// Makes a root that stays active and holds this component; only the child panel is switched on
    /// and off, so Update is not on the object it hides.
    /// </summary>
    public static DebuggerPanel Create(DebuggerComponent debugger)
    {
        ArgumentNullException.ThrowIfNull(debugger);
        var root = GameObject.CreateUI("DebuggerWindow");
        var canvas = root.AddComponent<Canvas>();
        // The canvas sorts by its own order, which puts it above canvases with a lower number than
        // SortingOrder.
        canvas.OverrideSorting = true;
        canvas.SortingOrder = SortingOrder;
        var panel = root.AddComponent<DebuggerPanel>();
        // Set before the panel is returned, since Update and Refresh read it without a null check.
        panel._debugger = debugger;
        panel.Build(root);
        return panel;
    }

    /// <summary>F12: opens or closes the window in a developer build; false (nothing done) otherwise.</summary>
    public bool Toggle()
    {
        // The default test is false when no GMComponent is found, because null == true is false.
        if (!IsDeveloperBuild())
        {
            return false;
        }

        _debugger.ActiveWindow = !_debugger.ActiveWindow;
        return true;
    }

    /// <summary>Reads the debugger's content into the texts and buttons now.</summary>
    public void Refresh()
    {
        _sinceRefresh = 0f;
        FpsText.Content = string.Create(CultureInfo.InvariantCulture, $"{_debugger.FramesPerSecond:0.0} fps");

        // The log is copied first, so the loop below works on this panel's own list and not on the
        // sink.
        _debugger.LogSink.CopyTo(_log);
        _text.Clear();
        // Starts at the last LogLines entries, oldest first: with 20 entries it shows indexes 6 to
        // 19. Max keeps the start at 0 for a shorter log.
        for (int i = Math.Max(0, _log.Count - LogLines); i < _log.Count; i++)
        {
            var e = _log[i];
            // Only levels other than Info get a prefix, which counts towards the length limit in
            // AppendLine.
            AppendLine(e.Level == LogLevel.Info ? e.Message : $"{e.Level}: {e.Message}");
        }

        LogText.Content = _text.Length == 0 ? "(no log lines)" : _text.ToString();

        _debugger.GetSettings(_settings);
        _text.Clear();
        for (int i = 0; i < _settings.Count && i < SettingLines; i++)
        {
            AppendLine($"{_settings[i].Key} = {_settings[i].Value}");
        }

        // The count takes a line of its own: 11 settings give 8 lines and then "… 3 more".
        if (_settings.Count > SettingLines)
        {
            AppendLine($"… {_settings.Count - SettingLines} more");
        }

        SettingsText.Content = _text.Length == 0 ? "(no settings)" : _text.ToString();
        SyncButtons();
    }

    protected override void Update()
    {
        // The window also closes when the debugger is no longer alive, even if its flag is still
        // set.
        bool active = _debugger.ActiveWindow && _debugger.IsAlive;
        if (active != _panel.ActiveSelf)
        {
            _panel.SetActive(active);
            if (active)
            {
                // Fills the texts at once, so the window does not open on content left from the
                // last time it was shown.
                Refresh();
            }
        }

        if (!active)
        {
            return;
        }

        // Uses unscaled time, so the refresh rate does not follow the game's time scale.
        _sinceRefresh += Engine.Time.UnscaledDeltaTime;
        // Time past the limit is dropped by the reset: at 0.1 s a frame, a refresh comes on every
        // third frame, at 0.3 s.
        if (_sinceRefresh >= RefreshSeconds)
        {
            Refresh();
        }
    }

    /// <summary>
    /// Adds one line to the shared builder, which the caller must clear before starting a new text.
    /// </summary>
    private void AppendLine(string line)
    {
        if (_text.Length > 0)
        {
            _text.Append('\n');
        }

        // Line breaks inside a message become spaces, so one entry takes one line and the line
        // limits in Refresh hold.
        line = line.ReplaceLineEndings(" ");
        // The ellipsis counts towards the limit: 64 characters stay whole, while 65 become the
        // first 63 and "…".
        _text.Append(line.Length > MaxLineLength ? string.Concat(line.AsSpan(0, MaxLineLength - 1), "…") : line);
    }

    /// <summary>
    /// Compares labels and their order with the buttons already drawn, and rebuilds the whole row
    /// on any difference. Leaving equal rows alone keeps the button objects alive between
    /// refreshes.
    /// </summary>
    private void SyncButtons()
    {
        var wanted = _debugger.Buttons;
        bool same = wanted.Count == _buttons.Count;
        // The count is compared first, so the index stays within both lists, and the loop stops at
        // the first difference.
        for (int i = 0; same && i < wanted.Count; i++)
        {
            // Works because each button's object is named after the raw label when it is created
            // below, not after the spaced text.
            same = _buttons[i].GameObject.Name == wanted[i].Label;
        }

        if (same)
        {
            return;
        }

        foreach (var b in _buttons)
        {
            EngineObject.Destroy(b.GameObject);
        }

        _buttons.Clear();
        for (int i = 0; i < wanted.Count; i++)
        {
            var entry = wanted[i];
            // Three to a row, with integer division giving the row: i = 4 is column 1, row 1, at x
            // = 480 and y = -146. Steps of 320 and 96 leave gaps of 20 and 16 around a 300 by 80
            // button.
            var go = Node(_buttonRow, entry.Label, new Vector2(0f, 1f), new Vector2(300f, 80f), new Vector2(160f + ((i % 3) * 320f), -50f - ((i / 3) * 96f)));
            var image = go.AddComponent<Image>();
            image.Sprite = ThemePictures.Pill;
            image.Type = ImageType.Sliced;
            image.Color = Theme.Lamp;
            var button = go.AddComponent<Button>();
            button.TargetGraphic = image;
            button.OnClick.AddListener(entry.OnClick);
            var label = Label(go, "Text", Spaced(entry.Label), Theme.Counter, Theme.Ink, TextAnchor.MiddleCenter);
            Fill(label.GameObject, 12f);
            _buttons.Add(button);
        }
    }

    /// <summary>"UnlockAllLevel" reads as "Unlock all level"; labels with spaces stay as they are.</summary>
    public static string Spaced(string label)
    {
        if (label.Contains(' ', StringComparison.Ordinal))
        {
            return label;
        }

        var sb = new StringBuilder(label.Length + 4);
        for (int i = 0; i < label.Length; i++)
        {
            char c = label[i];
            // A capital starts a word only after a lower-case letter, so a run of capitals stays
            // together: "GMTools" is unchanged.
            if (i > 0 && char.IsUpper(c) && char.IsLower(label[i - 1]))
            {
                sb.Append(' ').Append(char.ToLowerInvariant(c));
            }
            else
            {
                sb.Append(c);
            }
        }

        return sb.ToString();
    }

    /// <summary>
    /// Creates the fixed objects; only the buttons come later, from SyncButtons. Rows anchored to
    /// the panel's top use negative y to go down, while the button row is anchored to the bottom.
    /// </summary>
    private void Build(GameObject root)
    {
        _panel = Node(root, "Panel", new Vector2(0.5f, 1f), new Vector2(1020f, 1240f), new Vector2(0f, -650f));
        var back = _panel.AddComponent<Image>();
        back.Sprite = ThemePictures.Panel;
        back.Type = ImageType.Sliced;
        // Keeps the theme's colour but sets the opacity to 0.94, so the game shows through
        // slightly.
        back.Color = new Color(Theme.Panel.R, Theme.Panel.G, Theme.Panel.B, 0.94f);

        var title = Label(_panel, "Title", "Debugger", Theme.Body, Theme.Lamp, TextAnchor.MiddleLeft);
        Place(title.GameObject, new Vector2(0f, 1f), new Vector2(600f, 70f), new Vector2(340f, -50f));
        FpsText = Label(_panel, "Fps", "0.0 fps", Theme.Body, Theme.TextPrimary, TextAnchor.MiddleRight);
        Place(FpsText.GameObject, new Vector2(1f, 1f), new Vector2(360f, 70f), new Vector2(-220f, -50f));

        Heading("LogHeading", "Log", -110f);
        LogText = Label(_panel, "Log", string.Empty, Theme.Counter, Theme.TextPrimary, TextAnchor.UpperLeft);
        Place(LogText.GameObject, new Vector2(0.5f, 1f), new Vector2(960f, 540f), new Vector2(0f, -420f));

        Heading("SettingsHeading", "Settings", -710f);
        SettingsText = Label(_panel, "Settings", string.Empty, Theme.Counter, Theme.TextSecondary, TextAnchor.UpperLeft);
        Place(SettingsText.GameObject, new Vector2(0.5f, 1f), new Vector2(960f, 300f), new Vector2(0f, -900f));

        _buttonRow = Node(_panel, "Buttons", new Vector2(0.5f, 0f), new Vector2(980f, 200f), new Vector2(0f, 110f));
        // Starts hidden, so the first Update that finds the window active sees a change and fills
        // it.
        _panel.SetActive(false);
    }

    private void Heading(string name, string text, float y)
    {
        var heading = Label(_panel, name, text, Theme.Counter, Theme.TextSecondary, TextAnchor.MiddleLeft);
        Place(heading.GameObject, new Vector2(0.5f, 1f), new Vector2(960f, 44f), new Vector2(0f, y));
    }

    private static GameObject Node(GameObject parent, string name, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var go = GameObject.CreateUI(name, parent.Transform);
        Place(go, anchor, size, position);
        return go;
    }

    /// <summary>
    /// Both anchors sit on one point, so size is the object's real size and position is an offset
    /// from that point of the parent.
    /// </summary>
    private static void Place(GameObject go, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var rt = go.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
    }

    /// <summary>
    /// Anchors to the parent's corners, so SizeDelta is added to the parent's size: an inset of 12
    /// makes the text 24 narrower than its button and equally high.
    /// </summary>
    private static void Fill(GameObject go, float inset)
    {
        var rt = go.RectTransform!;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = new Vector2(-2f * inset, 0f);
    }

    /// <summary>
    /// Leaves the object unplaced, so the caller has to follow with Place or Fill.
    /// </summary>
    private static Text Label(GameObject parent, string name, string content, int size, Color color, TextAnchor alignment)
    {
        var go = GameObject.CreateUI(name, parent.Transform);
        var text = go.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        // Text that does not fit its box is cut off at the bottom instead of running over what
        // lies below.
        text.VerticalOverflow = VerticalWrapMode.Truncate;
        // Keeps the text out of pointer hits, so a label lying over a button does not take its
        // clicks.
        text.RaycastTarget = false;
        return text;
    }
}
