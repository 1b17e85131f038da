/*
 * Builds the story panel that other screens place under their title, and returns its DramaContent
 * for the caller to keep. Both forms of the text are created at once in the same area: a plain
 * label, shown first, and a scroll view, hidden first. The open and close buttons both call
 * Toggle, so the component itself must know which state it is in. Siblings built earlier by the
 * caller end up beneath the mask and the panel.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.UI.Screens;
using static Kestrel.UI.Templates.TemplateKit;

namespace Kestrel.UI.Templates.Screens;

/// <summary>The collapsible story panel on paper, below a screen's title: short text collapsed, the whole story expanded.</summary>
internal static class DramaContentTemplate
{
    public const float CollapsedHeight = 360f;

    /// <summary>Builds the panel under <paramref name="parent"/>, its top <paramref name="below"/> under the parent's top.</summary>
    public static DramaContent Build(Transform parent, float below, float expandedBottom)
    {
        // a mask behind the expanded panel dims what it covers
        var mask = Fill("Mask", parent);
        Panel(mask, new Color(0, 0, 0, 0.6f));

        var rt = Top("DramaContent", parent, below, CollapsedHeight, 40);
        Card(rt, Paper);
        var content = rt.GameObject.AddComponent<DramaContent>();
        content._mask = mask.GameObject;
        // Only stored here; the panel is built at its collapsed height.
        content._bottomOffset = expandedBottom;
        content._rtf = rt;

        content._content = Label(Fill("TxtShort", rt.Transform, 32, 100, 32, 28), string.Empty, Small, Ink, TextAnchor.UpperLeft);
        content._content.LineSpacing = 1.35f;

        // Same insets as the short text, so the story keeps its place when one replaces the other.
        var view = Fill("ScrollView", rt.Transform, 32, 100, 32, 28);
        var (_, scrollContent, _) = VerticalScroll(view, 0, new RectOffset(0, 0, 0, 0));
        content._scorllContent = Label(Rect("TxtFull", scrollContent.Transform, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 100)), string.Empty, Small, Ink, TextAnchor.UpperLeft);
        content._scorllContent.LineSpacing = 1.35f;
        view.GameObject.SetActive(false);
        content._scrollView = view.GameObject;

        // The bar reaches 16 + 72 = 88, which stays 12 below the text areas' bottom inset of 100.
        var bar = Bottom("Toggle", rt.Transform, 16, 72, 32);
        var open = Fill("BtnOpen", bar.Transform);
        Button(open, Raised, string.Empty, TextPrimary, content.Toggle);
        var close = Fill("BtnClose", bar.Transform);
        Button(close, Raised, string.Empty, TextPrimary, content.Toggle);
        content._btnOpen = open.GameObject;
        content._btnClose = close.GameObject;
        // Added after the two buttons, so the one label is drawn over whichever of them is active.
        content._btnOpt = LabelIn(bar.Transform, "TxtOpt", string.Empty, Small, TextPrimary);
        var arrow = Rect("Arrow", bar.Transform, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(48, 48));
        Glyph(arrow, "▾", Small, TextPrimary, TextAnchor.MiddleCenter);
        content._tfArrow = arrow;
        return content;
    }
}
