using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.Localization;

namespace Kestrel.UI.Templates;

/// <summary>The few building blocks the popup and page templates are made of, all in the theme's look.</summary>
internal static class TemplateKit
{
    /// <summary>The text of a key in the current language, or the English default while the tables lack it.</summary>
    public static string Translate(string key, string fallback)
    {
        string text = LocalizationService.GetTranslation(key);
        return string.IsNullOrEmpty(text) || text == key ? fallback : text;
    }

    public static GameObject Child(GameObject parent, string name) => GameObject.CreateUI(name, parent.Transform);

    public static RectTransform Stretch(GameObject go)
    {
        var rt = go.RectTransform!;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = Vector2.Zero;
        return rt;
    }

    /// <summary>A fixed-size rectangle anchored at a point of its parent (0..1 each way).</summary>
    public static RectTransform Place(GameObject go, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var rt = go.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    public static Image Picture(GameObject go, Sprite sprite, Color color, bool sliced = false)
    {
        var image = go.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        image.Type = sliced ? ImageType.Sliced : ImageType.Simple;
        return image;
    }

    public static Text Label(GameObject parent, string name, string content, int size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var go = Child(parent, name);
        Stretch(go);
        var text = go.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>The full-screen 60 % black behind a popup; it catches the taps meant for the screen below.</summary>
    public static Image Backdrop(GameObject root)
    {
        var go = Child(root, "Mask");
        Stretch(go);
        return Picture(go, ThemePictures.White, Theme.Dim);
    }

    /// <summary>A raised panel with its soft shadow, centred on its parent.</summary>
    public static GameObject Panel(GameObject parent, Vector2 size)
    {
        var shadow = Child(parent, "Shadow");
        Place(shadow, new Vector2(0.5f, 0.5f), size + new Vector2(Theme.ShadowSize * 2), new Vector2(0f, -Theme.ShadowSize / 2f));
        Picture(shadow, ThemePictures.Shadow, Theme.Shadow, sliced: true).RaycastTarget = false;
        var panel = Child(parent, "Panel");
        Place(panel, new Vector2(0.5f, 0.5f), size, Vector2.Zero);
        Picture(panel, ThemePictures.Panel, Theme.Raised, sliced: true);
        return panel;
    }

    /// <summary>A pill button with its label; lamp amber for the main action, panel colour for the others.</summary>
    public static Button PillButton(GameObject parent, string name, string label, bool primary, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var go = Child(parent, name);
        Place(go, anchor, size, position);
        var image = Picture(go, ThemePictures.Pill, primary ? Theme.Lamp : Theme.Panel, sliced: true);
        var button = go.AddComponent<Button>();
        button.TargetGraphic = image;
        button.Colors = ColorBlock.Default with
        {
            // the tint multiplies the picture's colour: this one turns lamp amber into its pressed shade
            PressedColor = primary ? new Color(Theme.LampPressed.R / Theme.Lamp.R, Theme.LampPressed.G / Theme.Lamp.G, Theme.LampPressed.B / Theme.Lamp.B) : ColorBlock.Default.PressedColor,
            DisabledColor = Theme.Grey(Color.White),
        };
        Label(go, "Text", label, Theme.Body, primary ? Theme.Ink : Theme.TextPrimary);
        return button;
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
