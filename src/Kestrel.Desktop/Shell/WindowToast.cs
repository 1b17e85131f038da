using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.UI;

namespace Kestrel.Desktop.Shell;

/// <summary>
/// The in-window toast: a small pill with the text that rises into the lower third while it fades in, stays,
/// and fades out. A new toast replaces the one showing. It runs on real time, so a paused game still shows it.
/// </summary>
public sealed class WindowToast : Behaviour
{
    public const int SortingOrder = 31000;
    public const float FadeSeconds = 0.3f;
    public const float RiseDistance = 80f;
    public const float MaxWidth = 900f;

    /// <summary>Where the pill's centre comes to rest: the top of the lower third.</summary>
    public static readonly float RestY = Canvas.DefaultReferenceSize.Y / 3f;

    private GameObject _pill = null!;
    private RectTransform _pillRect = null!;
    private CanvasGroup _group = null!;
    private Text _label = null!;
    private float _elapsed;
    private float _seconds;

    public Text Label => _label;

    public CanvasGroup Group => _group;

    /// <summary>The pill; inactive while no toast shows.</summary>
    public RectTransform Pill => _pillRect;

    public bool IsShowing => _pill.ActiveSelf;

    public static WindowToast Create()
    {
        var root = GameObject.CreateUI("WindowToast");
        var canvas = root.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = SortingOrder;
        var toast = root.AddComponent<WindowToast>();
        toast.Build(root);
        return toast;
    }

    /// <summary>Shows <paramref name="text"/> for <paramref name="seconds"/> (the fades included, at least both fades).</summary>
    public void Show(string text, float seconds)
    {
        _label.Content = text ?? string.Empty;
        float width = Math.Min(MaxWidth, _label.PreferredWidth + 96f);
        _pillRect.SizeDelta = new Vector2(width, 96f);
        _seconds = Math.Max(seconds, 2f * FadeSeconds);
        _elapsed = 0f;
        _pill.SetActive(true);
        Apply();
    }

    protected override void Update()
    {
        if (!_pill.ActiveSelf)
        {
            return;
        }

        _elapsed += Engine.Time.UnscaledDeltaTime;
        if (_elapsed >= _seconds)
        {
            _pill.SetActive(false);
            return;
        }

        Apply();
    }

    private void Apply()
    {
        float rise = Math.Clamp(_elapsed / FadeSeconds, 0f, 1f);
        float eased = 1f - ((1f - rise) * (1f - rise));
        float fadeOut = Math.Clamp((_seconds - _elapsed) / FadeSeconds, 0f, 1f);
        _group.Alpha = Math.Min(eased, fadeOut);
        _pillRect.AnchoredPosition = new Vector2(0f, RestY - (RiseDistance * (1f - eased)));
    }

    private void Build(GameObject root)
    {
        _pill = GameObject.CreateUI("Pill", root.Transform);
        _pillRect = _pill.RectTransform!;
        _pillRect.AnchorMin = _pillRect.AnchorMax = new Vector2(0.5f, 0f);
        _group = _pill.AddComponent<CanvasGroup>();
        _group.BlocksRaycasts = false;
        var image = _pill.AddComponent<Image>();
        image.Sprite = ThemePictures.Pill;
        image.Type = ImageType.Sliced;
        image.Color = Theme.Raised;
        image.RaycastTarget = false;

        var text = GameObject.CreateUI("Text", _pill.Transform);
        var rt = text.RectTransform!;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        _label = text.AddComponent<Text>();
        _label.FontSize = Theme.Small;
        _label.Color = Theme.TextPrimary;
        _label.Alignment = TextAnchor.MiddleCenter;
        _label.RaycastTarget = false;
        _pill.SetActive(false);
    }
}
