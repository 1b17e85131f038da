using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.Localization;
using Kestrel.UI.Widgets;

namespace Kestrel.UI.Templates;

/// <summary>
/// The building blocks every screen, popup and page template is made of, in the one theme's palette and type scale
/// (1080×1920 reference units, y up from the bottom).
/// </summary>
/// <remarks>
/// Words reach the player only as localization keys: <see cref="Label"/>, <see cref="LabelIn"/>,
/// <see cref="Button"/> and <see cref="PillButton"/> take a key ("UI/…") and show its translation, or an empty
/// key for a label the screen fills itself. Symbols that are no words ("←", "➤", "0/0") go through
/// <see cref="Glyph"/> and <see cref="IconButton"/>, which refuse anything with a letter in it.
/// </remarks>
internal static class TemplateKit
{
    public static readonly Color Wall = Theme.Wall;
    public static readonly Color PanelColor = Theme.Panel;
    public static readonly Color Raised = Theme.Raised;
    public static readonly Color Paper = Theme.Paper;
    public static readonly Color Ink = Theme.Ink;
    public static readonly Color TextPrimary = Theme.TextPrimary;
    public static readonly Color TextSecondary = Theme.TextSecondary;
    public static readonly Color Lamp = Theme.Lamp;
    public static readonly Color Solved = Theme.Solved;
    public static readonly Color Failed = Theme.Failed;

    public const int Title = Theme.Title;
    public const int Heading = Theme.Heading;
    public const int Body = Theme.Body;
    public const int Small = Theme.Small;
    public const int Counter = Theme.Counter;

    // ---- rectangles ----

    /// <summary>A child rectangle: anchors, pivot, position from the anchors and size.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var rt = GameObject.CreateUI(name, parent).RectTransform!;
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>A rectangle filling its parent, less an inset on each side (left, bottom, right, top).</summary>
    public static RectTransform Fill(string name, Transform parent, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var rt = GameObject.CreateUI(name, parent).RectTransform!;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = new Vector2(left, bottom);
        rt.OffsetMax = new Vector2(-right, -top);
        return rt;
    }

    /// <summary>A band across the parent's top, a distance below it.</summary>
    public static RectTransform Top(string name, Transform parent, float below, float height, float side = 0)
        => Rect(name, parent, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -below), new Vector2(-2 * side, height));

    /// <summary>A band across the parent's bottom, a distance above it.</summary>
    public static RectTransform Bottom(string name, Transform parent, float above, float height, float side = 0)
        => Rect(name, parent, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, above), new Vector2(-2 * side, height));

    /// <summary>A fixed-size rectangle centred on a point of its parent (0..1 each way), moved by <paramref name="position"/>.</summary>
    public static RectTransform Place(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position)
        => Rect(name, parent, anchor, anchor, new Vector2(0.5f, 0.5f), position, size);

    // ---- surfaces ----

    /// <summary>A flat fill of one colour.</summary>
    public static Image Panel(RectTransform rt, Color color)
    {
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = color;
        return img;
    }

    /// <summary>A card, bubble or sheet of paper: the theme's rounded panel (radius 24) in a colour.</summary>
    public static Image Card(RectTransform rt, Color color) => Picture(rt, ThemePictures.Panel, color, sliced: true);

    /// <summary>The soft shadow a card casts, filling its parent and reaching a little past it, lower than above.</summary>
    public static void CardShadow(Transform parent)
    {
        float s = Theme.ShadowSize;
        CardShadowPicture(Fill("Shadow", parent, -s, -s * 1.5f, -s, -s / 2f));
    }

    /// <summary>
    /// The soft shadow of an opaque card, laid under it: only its rim is drawn, as the card covers its middle whole
    /// (a blended card-sized fill a card was most of a list's painted pixels).
    /// </summary>
    public static Image CardShadowPicture(RectTransform rt)
    {
        var image = Picture(rt, ThemePictures.Shadow, Theme.Shadow, sliced: true);
        image.RaycastTarget = false;
        image.FillCenter = false;
        return image;
    }

    /// <summary>One of the theme's pictures, tinted; a sliced picture keeps its corners at any size.</summary>
    public static Image Picture(RectTransform rt, Sprite sprite, Color color, bool sliced = false)
    {
        var image = rt.GameObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        image.Type = sliced ? ImageType.Sliced : ImageType.Simple;
        return image;
    }

    /// <summary>The full-screen 60 % black behind a popup; it catches the taps meant for the screen below.</summary>
    public static Image Backdrop(Transform root) => Picture(Fill("Mask", root), ThemePictures.White, Theme.Dim);

    /// <summary>A raised panel with its soft shadow, centred on its parent.</summary>
    public static RectTransform RaisedPanel(Transform parent, Vector2 size)
    {
        var shadow = Place("Shadow", parent, new Vector2(0.5f, 0.5f), size + new Vector2(Theme.ShadowSize * 2), new Vector2(0f, -Theme.ShadowSize / 2f));
        CardShadowPicture(shadow);
        var panel = Place("Panel", parent, new Vector2(0.5f, 0.5f), size, Vector2.Zero);
        Picture(panel, ThemePictures.Panel, Theme.Raised, sliced: true);
        return panel;
    }

    /// <summary>A one-pixel texture of a colour, to use as a picture.</summary>
    public static Sprite Solid(string name, Color c)
    {
        byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        var tex = new Texture2D(name, 1, 1, rgba: [B(c.R), B(c.G), B(c.B), B(c.A)]);
        return Sprite.Create(tex, new RectF(0, 0, 1, 1), new Vector2(0.5f, 0.5f));
    }

    /// <summary>
    /// A suspect's portrait filling the rectangle: a round avatar, or a card with rounded corners; the initial on a
    /// colour shows until the picture has loaded, or when there is none.
    /// </summary>
    public static Portrait PortraitBox(RectTransform rt, bool avatar, int initialSize)
    {
        var fallback = avatar ? ThemePictures.Circle128 : ThemePictures.Panel;
        var image = Picture(rt, fallback, Portrait.FallbackColors[0], sliced: !avatar);
        image.PreserveAspect = avatar;
        image.RaycastTarget = false;
        var portrait = rt.GameObject.AddComponent<Portrait>();
        portrait._image = image;
        portrait._avatar = avatar;
        portrait._fallbackSprite = fallback;
        portrait._initial = Glyph(Fill("Initial", rt.Transform), string.Empty, initialSize, TextPrimary);
        if (avatar)
        {
            var rim = Picture(Fill("Rim", rt.Transform), ThemePictures.Rim, new Color(TextSecondary.R, TextSecondary.G, TextSecondary.B, 0.7f));
            rim.PreserveAspect = true;
            rim.RaycastTarget = false;
        }

        return portrait;
    }

    // ---- text ----

    /// <summary>
    /// A label showing the translation of <paramref name="key"/> in the current language, and again in a language
    /// the player switches to; an empty key leaves it empty for the screen to fill.
    /// </summary>
    public static Text Label(RectTransform rt, string key, int size, Color color, TextAnchor alignment = TextAnchor.MiddleLeft)
    {
        ArgumentNullException.ThrowIfNull(key);
        var text = NewText(rt, string.Empty, size, color, alignment);
        if (key.Length > 0)
        {
            LocalizedLabel.Attach(text, key);
        }

        return text;
    }

    /// <summary>A translated label filling a rectangle, less a margin.</summary>
    public static Text LabelIn(Transform parent, string name, string key, int size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, float margin = 0)
        => Label(Fill(name, parent, margin, margin, margin, margin), key, size, color, alignment);

    /// <summary>A symbol, a number or a mark: shown as it is, so it must hold no letter of any script.</summary>
    public static Text Glyph(RectTransform rt, string symbol, int size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        ArgumentNullException.ThrowIfNull(symbol);
        if (symbol.Any(char.IsLetter))
        {
            throw new ArgumentException($"'{symbol}' holds words: give a template's words as a localization key.", nameof(symbol));
        }

        return NewText(rt, symbol, size, color, alignment);
    }

    private static Text NewText(RectTransform rt, string content, int size, Color color, TextAnchor alignment)
    {
        var text = rt.GameObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        text.RaycastTarget = false;
        return text;
    }

    // ---- buttons ----

    /// <summary>A filled button with a centred, translated caption; the click runs <paramref name="onClick"/>.</summary>
    public static Button Button(RectTransform rt, Color fill, string captionKey, Color captionColor, Action? onClick, int size = Body)
    {
        var button = FilledButton(rt, fill, onClick);
        if (captionKey.Length > 0)
        {
            LabelIn(rt.Transform, "Caption", captionKey, size, captionColor);
        }

        return button;
    }

    /// <summary>A filled button with a symbol on it, or none when <paramref name="glyph"/> is empty.</summary>
    public static Button IconButton(RectTransform rt, Color fill, string glyph, Color glyphColor, Action? onClick, int size = Heading)
    {
        var button = FilledButton(rt, fill, onClick);
        if (glyph.Length > 0)
        {
            Glyph(Fill("Caption", rt.Transform), glyph, size, glyphColor);
        }

        return button;
    }

    /// <summary>The back arrow at the top left.</summary>
    public static Button BackButton(Transform parent, Action onClick)
    {
        var rt = Rect("BtnBack", parent, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(24, -24), new Vector2(120, 120));
        return IconButton(rt, Raised, "←", TextPrimary, onClick, Heading);
    }

    /// <summary>A pill button with its translated label; lamp amber for the main action, panel colour for the others.</summary>
    public static Button PillButton(Transform parent, string name, string labelKey, bool primary, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var rt = Place(name, parent, anchor, size, position);
        var image = Picture(rt, ThemePictures.Pill, primary ? Theme.Lamp : Theme.Panel, sliced: true);
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.Colors = ColorBlock.Default with
        {
            // the tint multiplies the picture's colour: this one turns lamp amber into its pressed shade
            PressedColor = primary ? new Color(Theme.LampPressed.R / Theme.Lamp.R, Theme.LampPressed.G / Theme.Lamp.G, Theme.LampPressed.B / Theme.Lamp.B) : ColorBlock.Default.PressedColor,
            DisabledColor = Theme.Grey(Color.White),
        };
        LabelIn(rt.Transform, "Text", labelKey, Theme.Body, primary ? Theme.Ink : Theme.TextPrimary);
        return button;
    }

    private static Button FilledButton(RectTransform rt, Color fill, Action? onClick)
    {
        // every button is a pill; a square one (120 by 120) comes out round
        Picture(rt, ThemePictures.Pill, fill, sliced: true);
        var button = rt.GameObject.AddComponent<Button>();
        if (onClick is not null)
        {
            button.OnClick.AddListener(onClick);
        }

        return button;
    }

    // ---- behaviour ----

    public const float ScrollbarWidth = 6f;

    // a mid grey half see-through reads on both the dark panels and the paper
    public static readonly Color ScrollbarColor = new(0.55f, 0.56f, 0.6f, 0.55f);

    /// <summary>A vertical scroll view over the rectangle, with its content stacked top-down and growing with it.</summary>
    /// <remarks>
    /// The viewport carries an invisible hit area: the wheel and a drag go to what lies under the pointer and bubble up
    /// to its parents, and labels take no hits, so without it a wheel over the text would reach the panel behind the
    /// view and miss the scroll view. A thin bar at the right edge shows the position once the content is longer.
    /// </remarks>
    public static (ScrollRect Scroll, RectTransform Content, VerticalLayoutGroup Layout) VerticalScroll(RectTransform viewport, float spacing, RectOffset padding)
    {
        viewport.GameObject.AddComponent<RectMask2D>();
        Panel(viewport, Color.Clear);
        var scroll = viewport.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.Vertical = true;
        scroll.MovementType = MovementType.Clamped;
        scroll.Viewport = viewport;
        var content = Rect("Content", viewport.Transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        var layout = content.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Padding = padding;
        layout.Spacing = spacing;
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = true;
        layout.ChildForceExpandHeight = false;
        var fitter = content.GameObject.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;
        scroll.Content = content;

        var track = Rect("Scrollbar", viewport.Transform, new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(ScrollbarWidth, 0));
        var handle = Fill("Handle", track.Transform);
        Panel(handle, ScrollbarColor).RaycastTarget = false;
        handle.GameObject.SetActive(false);
        var bar = track.GameObject.AddComponent<ScrollbarIndicator>();
        bar.Scroll = scroll;
        bar.Handle = handle;
        return (scroll, content, layout);
    }

    /// <summary>The popup's entrance and exit: a slight scale with a fade on the way out, in real time.</summary>
    public static Animator PopupAnimator(GameObject root)
    {
        var animator = root.AddComponent<Animator>();
        animator.UnscaledTime = true;
        animator.AddState("Show", 0.3f, new AnimationClip { Scale = (new Vector3(0.94f, 0.94f, 1f), Vector3.One), Ease = Engine.Tweening.Ease.OutQuad });
        animator.AddState("Hide", 0.3f, new AnimationClip { Scale = (Vector3.One, new Vector3(0.94f, 0.94f, 1f)), Alpha = (1f, 0f), Ease = Engine.Tweening.Ease.InQuad });
        animator.AddTransition(BasePopup.HideTrigger, "Hide");
        animator.DefaultState = "Show";
        return animator;
    }
}
