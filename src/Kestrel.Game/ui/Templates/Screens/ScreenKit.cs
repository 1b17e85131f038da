using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.UI;

namespace Kestrel.UI.Templates;

/// <summary>
/// The few building blocks the screen templates are made of: rectangles, panels, labels and buttons in the
/// game's palette and type scale (1080×1920 reference units, y up from the bottom).
/// </summary>
internal static class ScreenKit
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

    public static Image Panel(RectTransform rt, Color color)
    {
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = color;
        return img;
    }

    public static Text Label(RectTransform rt, string content, int size, Color color, TextAnchor alignment = TextAnchor.MiddleLeft)
    {
        var text = rt.GameObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>A label filling a rectangle, less a margin.</summary>
    public static Text LabelIn(Transform parent, string name, string content, int size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, float margin = 0)
        => Label(Fill(name, parent, margin, margin, margin, margin), content, size, color, alignment);

    /// <summary>A filled button with a centred caption; the click runs <paramref name="onClick"/>.</summary>
    public static Button Button(RectTransform rt, Color fill, string caption, Color captionColor, Action? onClick, int size = Body)
    {
        Panel(rt, fill);
        var button = rt.GameObject.AddComponent<Button>();
        if (onClick is not null)
        {
            button.OnClick.AddListener(onClick);
        }

        if (caption.Length > 0)
        {
            LabelIn(rt.Transform, "Caption", caption, size, captionColor);
        }

        return button;
    }

    /// <summary>The back arrow at the top left.</summary>
    public static Button BackButton(Transform parent, Action onClick)
    {
        var rt = Rect("BtnBack", parent, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(24, -24), new Vector2(120, 120));
        return Button(rt, Raised, "←", TextPrimary, onClick, Heading);
    }

    /// <summary>A one-pixel texture of a colour, to use as a picture.</summary>
    public static Sprite Solid(string name, Color c)
    {
        byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        var tex = new Texture2D(name, 1, 1, rgba: [B(c.R), B(c.G), B(c.B), B(c.A)]);
        return Sprite.Create(tex, new RectF(0, 0, 1, 1), new Vector2(0.5f, 0.5f));
    }

    /// <summary>A vertical scroll view over the rectangle, with its content stacked top-down and growing with it.</summary>
    public static (ScrollRect Scroll, RectTransform Content, VerticalLayoutGroup Layout) VerticalScroll(RectTransform viewport, float spacing, RectOffset padding)
    {
        viewport.GameObject.AddComponent<RectMask2D>();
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
        return (scroll, content, layout);
    }
}
