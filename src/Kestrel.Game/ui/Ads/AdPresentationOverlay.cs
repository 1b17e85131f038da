using System.Globalization;
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.Sdk.TradPlus;

namespace Kestrel.UI.Ads;

/// <summary>
/// The simulated ad network's full-screen ad, drawn above every form: black, the network's name, a countdown and,
/// once the ad has run its time (and a rewarded video has granted its reward), a close button.
/// </summary>
public sealed class AdPresentationOverlay : Behaviour
{
    /// <summary>Above every form group.</summary>
    public const int SortingOrder = 30000;

    private GameObject _panel = null!;
    private Text _network = null!;
    private Text _countdown = null!;
    private Slider _progress = null!;
    private Button _close = null!;
    private TradPlusPresentation? _shown;
    private int _lastSeconds = -1;

    public GameObject Panel => _panel;

    public Button CloseButton => _close;

    public Text CountdownText => _countdown;

    public Text NetworkText => _network;

    /// <summary>Builds the overlay under the form root; hidden until an ad is on.</summary>
    public static AdPresentationOverlay Create(Transform formRoot)
    {
        var root = GameObject.CreateUI("AdPresentation", formRoot);
        Stretch(root.RectTransform!);
        var overlay = root.AddComponent<AdPresentationOverlay>();
        overlay.Build(root);
        return overlay;
    }

    private void Build(GameObject root)
    {
        _panel = GameObject.CreateUI("Panel", root.Transform);
        Stretch(_panel.RectTransform!);
        var canvas = _panel.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = SortingOrder;
        var black = _panel.AddComponent<Image>(); // also takes every tap meant for the screens below
        black.Color = Color.Black;

        _network = Label(_panel.Transform, "Network", new Vector2(0, 500), 48, Color.FromHex("#ECE7DC"));
        _countdown = Label(_panel.Transform, "Countdown", new Vector2(0, 0), 160, Color.FromHex("#E0A84F"));

        var bar = GameObject.CreateUI("Progress", _panel.Transform);
        var barRt = bar.RectTransform!;
        barRt.SizeDelta = new Vector2(720, 12);
        barRt.AnchoredPosition = new Vector2(0, -200);
        bar.AddComponent<Image>().Color = Color.FromHex("#272C3B");
        var fill = GameObject.CreateUI("Fill", bar.Transform);
        fill.AddComponent<Image>().Color = Color.FromHex("#E0A84F");
        fill.RectTransform!.SizeDelta = Vector2.Zero; // the slider moves its anchors; the fill spans exactly them
        _progress = bar.AddComponent<Slider>();
        _progress.FillRect = fill.RectTransform;

        var close = GameObject.CreateUI("Close", _panel.Transform);
        var closeRt = close.RectTransform!;
        closeRt.AnchorMin = closeRt.AnchorMax = new Vector2(1, 1);
        closeRt.SizeDelta = new Vector2(120, 120);
        closeRt.AnchoredPosition = new Vector2(-100, -120);
        var closeImage = close.AddComponent<Image>();
        closeImage.Color = Color.FromHex("#272C3B");
        _close = close.AddComponent<Button>();
        _close.OnClick.AddListener(static () => TradPlusSdk.CloseCurrentPresentation());
        var mark = Label(close.Transform, "X", Vector2.Zero, 64, Color.FromHex("#ECE7DC"));
        mark.Content = "X";
        mark.RectTransform.SizeDelta = closeRt.SizeDelta; // the mark's box is the button's, not a line across the screen past its edge
        close.SetActive(false);
        _panel.SetActive(false);
    }

    protected override void Update()
    {
        var presentation = TradPlusSdk.CurrentPresentation;
        if (presentation != _shown)
        {
            _shown = presentation;
            _lastSeconds = -1;
            _panel.SetActive(presentation is not null);
            if (presentation is not null)
            {
                _network.Content = presentation.Network;
            }
        }

        if (presentation is null)
        {
            return;
        }

        var now = TradPlusSdk.Settings.TimeProvider.GetUtcNow();
        double progress = presentation.Progress(now);
        _progress.Value = (float)progress;
        int seconds = (int)Math.Ceiling((1 - progress) * presentation.Duration.TotalSeconds);
        if (seconds != _lastSeconds)
        {
            _lastSeconds = seconds;
            _countdown.Content = seconds.ToString(CultureInfo.InvariantCulture);
        }

        if (presentation.Finished != _close.GameObject.ActiveSelf)
        {
            _close.GameObject.SetActive(presentation.Finished);
        }
    }

    private static Text Label(Transform parent, string name, Vector2 position, int size, Color color)
    {
        var go = GameObject.CreateUI(name, parent);
        var rt = go.RectTransform!;
        rt.SizeDelta = new Vector2(900, size * 1.5f);
        rt.AnchoredPosition = position;
        var text = go.AddComponent<Text>();
        text.FontSize = size;
        text.Color = color;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        return text;
    }

    private static void Stretch(RectTransform rt)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
    }
}
