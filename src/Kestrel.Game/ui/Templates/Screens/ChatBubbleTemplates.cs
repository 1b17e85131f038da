/*
 * Builds the two kinds of chat row. Both builders make a fixed-width bubble with Container, put
 * the text in it with BubbleText and hand the parts to the row's item component. The bubble's
 * height follows its text, while its width and side margin are fixed, so whatever lies beside or
 * over it is placed by offsets worked out from BubbleWidth, Pad and the margin of 40. Changing one
 * of these moves the other parts too.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.UI.Chat;
using static Kestrel.UI.Templates.TemplateKit;

namespace Kestrel.UI.Templates.Screens;

/// <summary>The two chat bubbles: the player's question on the right in lamp amber, the reply on the left on a raised panel.</summary>
internal static class ChatBubbleTemplates
{
    public const float BubbleWidth = 720f;
    /// <summary>
    /// Cast to int for the layout's padding but used as a float for the text width and the waiting
    /// dots, so a fractional value would make them disagree.
    /// </summary>
    public const float Pad = 28f;

    public static readonly ObjectTemplate Self = new("SelfChatItem", BuildSelf);

    public static readonly ObjectTemplate Target = new("TargetChatItem", BuildTarget);

    private static RectTransform Container(RectTransform root, bool right, Color color)
    {
        // One x serves as anchor and pivot, so the bubble hangs from the row's top right or top
        // left corner, and the margin of 40 changes sign to point inwards. With the pivot at the
        // top, a taller bubble grows downwards.
        float x = right ? 1f : 0f;
        var c = Rect("Container", root.Transform, new Vector2(x, 1), new Vector2(x, 1), new Vector2(x, 1), new Vector2(right ? -40 : 40, 0), new Vector2(BubbleWidth, 100));
        Card(c, color);
        var layout = c.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new RectOffset((int)Pad, (int)Pad, (int)Pad, (int)Pad);
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        layout.ChildForceExpandHeight = false;
        // Replaces the starting height of 100 with the preferred one: the text's height plus 28 of
        // padding above and below.
        c.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        return c;
    }

    private static Text BubbleText(RectTransform container, Color color)
    {
        // The width is what the padding leaves: 720 - 2 * 28 = 664. The text starts empty.
        var t = Label(Rect("TxtChatContent", container.Transform, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(BubbleWidth - 2 * Pad, 50)), string.Empty, Body, color, TextAnchor.UpperLeft);
        t.LineSpacing = 1.2f;
        return t;
    }

    private static void BuildSelf(GameObject go)
    {
        var root = go.RectTransform!;
        root.SizeDelta = new Vector2(0, 100);
        // Comes before the buttons because their handlers, ReSend and CopyText, are methods of
        // this component.
        var item = go.AddComponent<SelfChatItem>();
        var container = Container(root, right: true, Lamp);
        item._container = container;
        item._txtChatContent = BubbleText(container, Ink);

        // the side buttons sit left of the bubble, outside its layout
        var side = Rect("Side", root.Transform, new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-40 - BubbleWidth - 16, -10), new Vector2(80, 80));
        var spinner = Rect("ImgLoading", side.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        Glyph(spinner, "◌", Heading, TextSecondary, TextAnchor.MiddleCenter);
        item._imgLoading = spinner.GameObject;
        var resend = Rect("BtnReSend", side.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        IconButton(resend, Failed, "↻", TextPrimary, item.ReSend, Heading);
        item._btnReSend = resend.GameObject;
        var copy = Rect("BtnCopy", side.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        IconButton(copy, Raised, string.Empty, TextSecondary, item.CopyText, Small);
        // Inset by 14 on each side, the icon is 80 - 28 = 52 square. It takes no raycasts, so a
        // tap on it reaches the copy button beneath.
        var copyIcon = Fill("Icon", copy.Transform, 14, 14, 14, 14).GameObject.AddComponent<Image>();
        copyIcon.Sprite = ThemePictures.Copy;
        copyIcon.Color = TextSecondary;
        copyIcon.RaycastTarget = false;
        item._btnCopy = copy.GameObject;
    }

    private static void BuildTarget(GameObject go)
    {
        var root = go.RectTransform!;
        root.SizeDelta = new Vector2(0, 100);
        var item = go.AddComponent<TargetChatItem>();
        var container = Container(root, right: false, Raised);
        item._container = container;
        item._txtChatContent = BubbleText(container, TextPrimary);

        // Starts at 40 + 28 = 68 across and 28 down, the spot where the bubble's text begins. As a
        // child of the row, not the bubble, it takes no part in the bubble's layout.
        var waiting = Rect("ImgLoading", root.Transform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(40 + Pad, -Pad), new Vector2(120, 50));
        Glyph(waiting, "• • •", Body, TextSecondary, TextAnchor.MiddleLeft);
        item._imgLoading = waiting.GameObject;

        // the visible cursor is the "▐" at the end of the text; the caret picture stays hidden
        var caret = Rect("Caret", container.Transform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(10, 40));
        // Without this the vertical layout would give the caret a line of its own and the bubble
        // would grow by its height.
        caret.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        Panel(caret, Lamp);
        var c = caret.GameObject.AddComponent<Caret>();
        c._followText = item._txtChatContent;
        c._color = Lamp;
        caret.GameObject.SetActive(false);
        item._caret = caret.GameObject;
    }
}
