using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.UI;

namespace Kestrel.Desktop.Gallery;

/// <summary>
/// A test screen of what the renderer draws: a picture, nine-sliced panels and pills, texts in Latin and CJK
/// script, a grey-material button, and list rows clipped by a viewport. Stands in for the game's screens until
/// they exist, and is what the window's screenshots are checked against.
/// </summary>
public static class GalleryScene
{
    public const string RootName = "Gallery";

    public static readonly Color Wall = Color.FromHex("#12141A");
    public static readonly Color Panel = Color.FromHex("#1F2330");
    public static readonly Color RaisedPanel = Color.FromHex("#272C3B");
    public static readonly Color Paper = Color.FromHex("#E9E2D0");
    public static readonly Color PaperText = Color.FromHex("#2B2620");
    public static readonly Color PrimaryText = Color.FromHex("#ECE7DC");
    public static readonly Color SecondaryText = Color.FromHex("#A3A8B3");
    public static readonly Color Lamp = Color.FromHex("#E0A84F");

    /// <summary>Where the title label sits, in canvas units (the screenshot test looks for its pixels here).</summary>
    public static readonly RectF TitleRect = new(60f, 1760f, 960f, 110f);

    /// <summary>The list's viewport; rows outside it must not be drawn.</summary>
    public static readonly RectF ViewportRect = new(60f, 160f, 960f, 640f);

    public static GameObject Build()
    {
        var root = GameObject.CreateUI(RootName);
        root.AddComponent<Canvas>();
        var rounded = GalleryArt.RoundedPanel(24);
        var pill = GalleryArt.RoundedPanel(48);

        var bg = Node(root, "Background", new RectF(0f, 0f, 1080f, 1920f)).AddComponent<Image>();
        bg.Color = Wall;

        Label(root, "Title", TitleRect, "Kestrel — the case files", 64, PrimaryText, TextAnchor.MiddleLeft, FontStyle.Bold);
        Label(root, "Subtitle", new RectF(60f, 1700f, 960f, 50f), "Pictures, panels, texts in both scripts, a clipped list", 30, SecondaryText, TextAnchor.MiddleLeft);

        // the case card: a picture and its story on a rounded panel
        var card = Node(root, "Card", new RectF(60f, 1000f, 960f, 660f));
        Sliced(card, rounded, Panel);
        var photo = Node(card, "Photo", new RectF(30f, 300f, 420f, 330f)).AddComponent<RawImage>();
        photo.Texture = GalleryArt.Photo(210, 165);
        Label(card, "CaseTitle", new RectF(480f, 550f, 450f, 80f), "The Lighthouse", 48, Lamp, TextAnchor.UpperLeft, FontStyle.Bold);
        Label(card, "CaseTitleZh", new RectF(480f, 470f, 450f, 70f), "灯塔疑案", 48, PrimaryText, TextAnchor.UpperLeft);
        Label(card, "CaseBlurb", new RectF(480f, 300f, 450f, 160f), "The keeper was found at dawn below the lamp room.", 30, SecondaryText, TextAnchor.UpperLeft);

        var paper = Node(card, "Paper", new RectF(30f, 30f, 900f, 240f));
        Sliced(paper, rounded, Paper);
        var story = Label(paper, "Story", new RectF(30f, 20f, 840f, 200f),
            "风暴那夜，灯塔的灯熄灭了三次。The storm put the lamp out three times that night, and each time someone climbed the stairs.",
            30, PaperText, TextAnchor.UpperLeft);
        story.LineSpacing = 1.35f;

        // buttons: a lamp-amber pill with dark text, and a disabled one through the grey material
        var start = Node(root, "StartButton", new RectF(60f, 860f, 460f, 96f));
        Sliced(start, pill, Lamp);
        Label(start, "Label", new RectF(0f, 0f, 460f, 96f), "Start ▐", 38, PaperText, TextAnchor.MiddleCenter, FontStyle.Bold);
        var locked = Node(root, "LockedButton", new RectF(560f, 860f, 460f, 96f));
        Sliced(locked, pill, Lamp).Material = Material.Grey;
        Label(locked, "Label", new RectF(0f, 0f, 460f, 96f), "Locked 已锁定", 38, PaperText, TextAnchor.MiddleCenter);

        // a list scrolled part-way: its first and last visible rows are cut by the viewport
        var viewport = Node(root, "Viewport", ViewportRect);
        Sliced(viewport, rounded, Panel);
        viewport.AddComponent<RectMask2D>();
        var content = Node(viewport, "Content", new RectF(0f, -1450f + 640f + 70f, 960f, 1450f));
        for (int i = 0; i < 12; i++)
        {
            var row = Node(content, $"Row{i}", new RectF(20f, 1450f - (i + 1) * 120f, 920f, 100f));
            Sliced(row, rounded, RaisedPanel);
            Label(row, "Label", new RectF(30f, 0f, 860f, 100f), $"Suspect {i + 1} · 嫌疑人 {i + 1}", 38, PrimaryText, TextAnchor.MiddleLeft);
        }

        Label(root, "Footer", new RectF(60f, 60f, 960f, 60f), "v0.1 · 1080×1920", 28, SecondaryText, TextAnchor.MiddleCenter);
        return root;
    }

    private static GameObject Node(GameObject parent, string name, RectF rect)
    {
        var go = GameObject.CreateUI(name, parent.Transform);
        var rt = go.RectTransform!;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = rect.Min;
        rt.SizeDelta = rect.Size;
        return go;
    }

    private static Image Sliced(GameObject go, Sprite sprite, Color color)
    {
        var image = go.AddComponent<Image>();
        image.Sprite = sprite;
        image.Type = ImageType.Sliced;
        image.Color = color;
        return image;
    }

    private static Text Label(GameObject parent, string name, RectF rect, string content, int size, Color color, TextAnchor anchor, FontStyle style = FontStyle.Normal)
    {
        var text = Node(parent, name, rect).AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = anchor;
        text.FontStyle = style;
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        return text;
    }
}
