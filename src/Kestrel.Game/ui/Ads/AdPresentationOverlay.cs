/*
 * Shows whatever presentation TradPlusSdk currently reports and holds no ad logic of its own.
 * Create builds the whole widget tree once and leaves its panel hidden; from then on Update polls
 * the SDK each frame, switches the panel when the presentation changes and derives ring, bar,
 * countdown and scene from the ad's progress. Texts, ticks and window colours are rewritten only
 * when their value changes, with the last values kept in fields. The close button only asks the
 * SDK to end the presentation, and the panel goes away when a later Update sees that it has.
 */
using System.Globalization;
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.Localization;
using Kestrel.Sdk.TradPlus;

namespace Kestrel.UI.Ads;

/// <summary>
/// The simulated ad network's full-screen ad, drawn above every form: black, a small animated night scene standing
/// for the video with its advertiser's line under it (the network's name stays in the log, as a real ad never shows it), a countdown ring with "reward in n s" and, once the ad has run its time
/// (and a rewarded video has granted its reward), a round close button.
/// </summary>
public sealed class AdPresentationOverlay : Behaviour
{
    /// <summary>Above every form group.</summary>
    public const int SortingOrder = 30000;

    /// <summary>
    /// The part that is switched on and off. Update must keep running to notice the next ad, so
    /// this component sits on the root above it, which stays active.
    /// </summary>
    private GameObject _panel = null!;
    private Text _sponsor = null!;
    private Text _countdown = null!;
    private Slider _progress = null!;
    private Button _close = null!;
    private readonly Image[] _ticks = new Image[RingTicks];
    /// <summary>
    /// Describes the colours the ticks have now, not the current ad, so it is kept when the ad
    /// changes. It starts at the full count because Build paints every tick lit.
    /// </summary>
    private int _ticksLit = RingTicks;

    /// <summary>How many ticks the countdown ring has.</summary>
    public const int RingTicks = 60;
    private Text _reward = null!;
    private RectTransform _car = null!;
    /// <summary>
    /// Kept in creation order, since Animate takes each window's rhythm from its index.
    /// </summary>
    private readonly List<Image> _windows = new();
    private Image _moonGlow = null!;

    /// <summary>The line under the ring: "reward in n s" while it runs, then that the reward is earned.</summary>
    public const string RewardInKey = "UI/Ad/RewardIn";
    public const string RewardedKey = "UI/Ad/Rewarded";
    public const string BadgeKey = "UI/Ad/Badge";
    public const string SponsorKey = "UI/Ad/Sponsor";
    private TradPlusPresentation? _shown;
    /// <summary>
    /// The second last written to the labels; -1 matches no countdown value and so forces the first
    /// write for a new ad.
    /// </summary>
    private int _lastSeconds = -1;

    public GameObject Panel => _panel;

    public Button CloseButton => _close;

    public Text CountdownText => _countdown;

    public Text SponsorText => _sponsor;

    public Text RewardText => _reward;

    /// <summary>How many of the ring's ticks are still lit: the part of the video still to run.</summary>
    public int TicksLit => _ticksLit;

    /// <summary>Builds the overlay under the form root; hidden until an ad is on.</summary>
    public static AdPresentationOverlay Create(Transform formRoot)
    {
        var root = GameObject.CreateUI("AdPresentation", formRoot);
        Stretch(root.RectTransform!);
        var overlay = root.AddComponent<AdPresentationOverlay>();
        // The widget fields are null until this has run, so it has to come before the first
        // Update.
        overlay.Build(root);
        return overlay;
    }

    private void Build(GameObject root)
    {
        _panel = GameObject.CreateUI("Panel", root.Transform);
        Stretch(_panel.RectTransform!);
        var canvas = _panel.AddComponent<Canvas>();
        // Without the override the canvas would sort with its parent and the sorting order below
        // would not lift it over the forms.
        canvas.OverrideSorting = true;
        canvas.SortingOrder = SortingOrder;
        var black = _panel.AddComponent<Image>(); // also takes every tap meant for the screens below
        black.Color = Color.Black;

        _sponsor = Label(_panel.Transform, "Sponsor", new Vector2(0, -160), 40, Theme.TextPrimary);
        _sponsor.RectTransform.SizeDelta = new Vector2(840, 60);
        Kestrel.UI.Widgets.LocalizedLabel.Attach(_sponsor, SponsorKey);
        var badge = GameObject.CreateUI("Badge", _panel.Transform);
        var badgeRt = badge.RectTransform!;
        // Anchored to the top left corner, so the offset below counts right and down from there
        // whatever the screen size.
        badgeRt.AnchorMin = badgeRt.AnchorMax = new Vector2(0, 1);
        badgeRt.SizeDelta = new Vector2(120, 56);
        badgeRt.AnchoredPosition = new Vector2(110, -120);
        var badgeImage = badge.AddComponent<Image>();
        badgeImage.Sprite = ThemePictures.Pill;
        badgeImage.Type = ImageType.Sliced;
        badgeImage.Color = Theme.Lamp;
        var badgeText = Label(badge.Transform, "Text", Vector2.Zero, 28, Theme.Ink);
        badgeText.RectTransform.SizeDelta = new Vector2(120, 56);
        Kestrel.UI.Widgets.LocalizedLabel.Attach(badgeText, BadgeKey);

        BuildScene(_panel.Transform);

        // the countdown ring: sixty ticks round the seconds, amber while still to run, going dim clockwise from the top
        var ring = GameObject.CreateUI("Ring", _panel.Transform);
        ring.RectTransform!.SizeDelta = new Vector2(300, 300);
        ring.RectTransform.AnchoredPosition = new Vector2(0, -420);
        for (int t = 0; t < RingTicks; t++)
        {
            // Six degrees a tick, negative because positive angles turn counter-clockwise. Tick 0
            // has angle 0 and sits at 90 degrees, position (0, 136), the top; tick 15 has -90 and
            // sits at (136, 0), the right. The same angle turns the tick so that it points
            // outward.
            float angle = -t * (360f / RingTicks);
            var tick = Picture(ring.Transform, "Tick", ThemePictures.White, Vector2.Zero, new Vector2(8, 26), Theme.Lamp);
            float rad = (90f + angle) * MathF.PI / 180f;
            tick.RectTransform.AnchoredPosition = new Vector2(MathF.Cos(rad) * 136f, MathF.Sin(rad) * 136f);
            tick.RectTransform.LocalEulerAngles = new Vector3(0, 0, angle);
            _ticks[t] = tick;
        }

        _countdown = Label(_panel.Transform, "Countdown", new Vector2(0, -420), 110, Theme.TextPrimary);
        _reward = Label(_panel.Transform, "Reward", new Vector2(0, -640), 38, Theme.TextSecondary);

        var bar = GameObject.CreateUI("Progress", _panel.Transform);
        var barRt = bar.RectTransform!;
        barRt.SizeDelta = new Vector2(720, 8);
        barRt.AnchoredPosition = new Vector2(0, -60);
        bar.AddComponent<Image>().Color = Theme.Raised;
        var fill = GameObject.CreateUI("Fill", bar.Transform);
        fill.AddComponent<Image>().Color = Theme.Lamp;
        fill.RectTransform!.SizeDelta = Vector2.Zero; // the slider moves its anchors; the fill spans exactly them
        _progress = bar.AddComponent<Slider>();
        _progress.FillRect = fill.RectTransform;

        var close = GameObject.CreateUI("Close", _panel.Transform);
        var closeRt = close.RectTransform!;
        closeRt.AnchorMin = closeRt.AnchorMax = new Vector2(1, 1);
        closeRt.SizeDelta = new Vector2(120, 120);
        closeRt.AnchoredPosition = new Vector2(-100, -120);
        // Made directly and not through Picture, which turns the raycast target off; the button
        // needs an image that takes taps.
        var closeImage = close.AddComponent<Image>();
        closeImage.Sprite = ThemePictures.Circle128;
        closeImage.PreserveAspect = true;
        closeImage.Color = Theme.Raised;
        _close = close.AddComponent<Button>();
        // Nothing is hidden here: the SDK ends the presentation and Update reacts to the change.
        _close.OnClick.AddListener(static () => TradPlusSdk.CloseCurrentPresentation());
        Picture(close.Transform, "Icon", ThemePictures.CloseMark, Vector2.Zero, new Vector2(64, 64), Theme.TextPrimary).RaycastTarget = false;
        // Stays off until Update sees the presentation finished.
        close.SetActive(false);
        _panel.SetActive(false);
    }

    protected override void Update()
    {
        var presentation = TradPlusSdk.CurrentPresentation;
        // Compared by presentation and not just by null, so an ad that directly follows another
        // also resets the countdown.
        if (presentation != _shown)
        {
            _shown = presentation;
            _lastSeconds = -1;
            _panel.SetActive(presentation is not null);
        }

        if (presentation is null)
        {
            return;
        }

        // The time comes from the SDK's own settings, so a replaced time provider drives the
        // display as well.
        var now = TradPlusSdk.Settings.TimeProvider.GetUtcNow();
        double progress = presentation.Progress(now);
        _progress.Value = (float)progress;
        // Rounded up, so a tick goes dim only once its whole share has passed: at progress 0.25
        // there are 45 lit, at 0.99 still one, at 1 none.
        int lit = (int)Math.Ceiling((1 - progress) * RingTicks);
        if (lit != _ticksLit)
        {
            for (int t = 0; t < RingTicks; t++)
            {
                // The dim ticks are the first ones from the top: with 45 lit, ticks 0 to 14 are
                // dim, which is the first quarter clockwise.
                _ticks[t].Color = t < RingTicks - lit ? Theme.Raised : Theme.Lamp;
            }

            _ticksLit = lit;
        }

        // The scene runs on the seconds of the ad already played, not on frame time, so it stays
        // in step with the ring.
        Animate(progress * presentation.Duration.TotalSeconds);
        // Rounded up like the ticks: a 30 second ad shows 30 at the start, 15 at half and 1 until
        // the very end, so 0 coincides with the earned text.
        int seconds = (int)Math.Ceiling((1 - progress) * presentation.Duration.TotalSeconds);
        if (seconds != _lastSeconds)
        {
            _lastSeconds = seconds;
            _countdown.Content = seconds.ToString(CultureInfo.InvariantCulture);
            _reward.Content = seconds > 0
                ? string.Format(CultureInfo.InvariantCulture, LocalizationService.GetPlural(RewardInKey, seconds), seconds)
                : LocalizationService.GetTranslation(RewardedKey);
        }

        // Checked against the button's own flag, which also hides a button left on by the previous
        // ad when the next one starts.
        if (presentation.Finished != _close.GameObject.ActiveSelf)
        {
            _close.GameObject.SetActive(presentation.Finished);
        }
    }

    // the "video": a city at night in a rounded frame, its windows lighting and dimming, a car's lights passing
    private void BuildScene(Transform parent)
    {
        var frame = Picture(parent, "Scene", ThemePictures.Panel, new Vector2(0, 300), new Vector2(840, 640), Theme.WallTop);
        frame.Type = ImageType.Sliced;
        frame.RaycastTarget = false;
        var scene = frame.RectTransform;
        // Clips what reaches past the frame, such as the last building and the car at the ends of
        // its run.
        scene.GameObject.AddComponent<RectMask2D>();
        _moonGlow = Picture(scene.Transform, "MoonGlow", ThemePictures.Circle128, new Vector2(220, 200), new Vector2(200, 200), new Color(0.88f, 0.66f, 0.31f, 0.18f));
        Picture(scene.Transform, "Moon", ThemePictures.Circle128, new Vector2(220, 200), new Vector2(90, 90), Theme.Paper);
        float x = -400;
        int i = 0;
        while (x < 400)
        {
            // Sizes come from the index, so the skyline is the same each time: widths 90, 127, 94
            // and heights 200, 253, 306 for the first three. The eighth building starts at x 377
            // and runs past the frame's edge at 420.
            float w = 90 + ((i * 37) % 70);
            float h = 200 + ((i * 53) % 220);
            // The frame's bottom is at -320 and the road is 60 high, so each building's foot lies
            // at -260 whatever its height. Taking 8 off the width leaves a gap between neighbours.
            var building = Picture(scene.Transform, "Building", ThemePictures.White, new Vector2(x + (w / 2), -320 + (h / 2) + 60), new Vector2(w - 8, h), Theme.Panel);
            building.RaycastTarget = false;
            // The margins keep windows off the walls and roof: the first building, 90 by 200, gets
            // columns at 18 and 52 and rows at 40, 96 and 152, six windows in all.
            for (float wy = 40; wy < h - 30; wy += 56)
            {
                for (float wx = 18; wx < w - 30; wx += 34)
                {
                    // A child of the scene, not of the building, so its position includes the
                    // building's x and foot.
                    var window = Picture(scene.Transform, "Window", ThemePictures.White, new Vector2(x + wx + 8, -320 + 60 + wy), new Vector2(14, 20), Theme.Lamp);
                    window.RaycastTarget = false;
                    _windows.Add(window);
                }
            }

            x += w;
            i++;
        }

        Picture(scene.Transform, "Road", ThemePictures.White, new Vector2(0, -290), new Vector2(840, 60), Theme.Wall).RaycastTarget = false;
        var car = Picture(scene.Transform, "Car", ThemePictures.Pill, new Vector2(-500, -284), new Vector2(130, 34), Theme.Raised);
        car.Type = ImageType.Sliced;
        Picture(car.Transform, "Headlight", ThemePictures.Circle128, new Vector2(58, -2), new Vector2(14, 14), Theme.Paper);
        Picture(car.Transform, "Beam", ThemePictures.Pill, new Vector2(120, -2), new Vector2(110, 18), new Color(0.88f, 0.66f, 0.31f, 0.25f)).Type = ImageType.Sliced;
        _car = car.RectTransform;
    }

    private void Animate(double seconds)
    {
        // each window on its own slow rhythm; no allocation, no layout: colours and one position only
        for (int i = 0; i < _windows.Count; i++)
        {
            // The speed takes one of five values from 0.35 to 0.79 radians a second, and the
            // offset of 1.7 per index keeps neighbours apart. Window 3 runs at 0.46 and starts at
            // phase 5.1.
            double phase = (seconds * (0.35 + ((i * 7) % 5 * 0.11))) + (i * 1.7);
            // The threshold below zero keeps a window lit for a little more than half of its
            // cycle.
            float a = Math.Sin(phase) > -0.2 ? 0.85f : 0.12f;
            var c = _windows[i].Color;
            // The alpha is one of two constants, so exact comparison works and a colour is written
            // only when the window flips.
            if (c.A != a)
            {
                _windows[i].Color = new Color(c.R, c.G, c.B, a);
            }
        }

        // Swings between 0.08 and 0.20, replacing the alpha the glow was built with.
        float glow = 0.14f + (0.06f * (float)Math.Sin(seconds * 1.3));
        _moonGlow.Color = new Color(0.88f, 0.66f, 0.31f, glow);
        // Runs from -500 to 500 at 260 units a second and wraps after about 3.85 seconds; at 2
        // seconds the car is at 20.
        float carX = -500f + (float)((seconds * 260.0) % 1000.0);
        _car.AnchoredPosition = new Vector2(carX, -284);
    }

    /// <summary>
    /// Pictures made here ignore taps, which then fall to the black panel image or to the button
    /// beneath them.
    /// </summary>
    private static Image Picture(Transform parent, string name, Sprite sprite, Vector2 position, Vector2 size, Color color)
    {
        var go = GameObject.CreateUI(name, parent);
        var rt = go.RectTransform!;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        var image = go.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    private static Text Label(Transform parent, string name, Vector2 position, int size, Color color)
    {
        var go = GameObject.CreateUI(name, parent);
        var rt = go.RectTransform!;
        // Only a default box, one and a half times the font size high; callers with less room set
        // their own size afterwards.
        rt.SizeDelta = new Vector2(900, size * 1.5f);
        rt.AnchoredPosition = position;
        var text = go.AddComponent<Text>();
        text.FontSize = size;
        text.Color = color;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>
    /// Anchors on the parent's corners with no extra size make the rect follow the parent when it
    /// is resized.
    /// </summary>
    private static void Stretch(RectTransform rt)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
    }
}
