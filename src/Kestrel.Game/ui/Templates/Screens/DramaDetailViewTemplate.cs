/*
 * Builds the case page: header picture, scrolling story on paper and one action at the bottom.
 * Build adds the DramaDetailView, then gives it each part it has to fill, measure or switch. Three
 * buttons for starting, reviewing and replaying share one place and all begin hidden, so no action
 * is visible until one is activated.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.UI.Screens;
using static Kestrel.UI.Templates.TemplateKit;

namespace Kestrel.UI.Templates.Screens;

/// <summary>The case detail: the picture as a wide header with the title over it, the story on paper, one big button.</summary>
internal static class DramaDetailViewTemplate
{
    public const string MoreKey = "UI/Detail/More";
    public const string StartKey = "UI/Detail/Start";
    public const string ReviewKey = "UI/Detail/Review";
    public const string ReplayKey = "UI/Detail/Replay";

    public static readonly ObjectTemplate Screen = new("DramaDetailView", Build);

    private static void Build(GameObject go)
    {
        var view = go.AddComponent<DramaDetailView>();
        Panel(Fill("Background", go.Transform), Wall);
        var header = Top("ImgDrama", go.Transform, 0, 620);
        // A white tint leaves a picture's own colours unchanged. Until one is set, the header
        // shows a plain fill.
        view._imgDrama = Panel(header, Color.White);
        view._imgDrama.Sprite = Solid("NoPicture", Raised);
        view._imgDrama.PreserveAspect = false;
        Panel(Bottom("Vignette", header.Transform, 0, 260), new Color(0.07f, 0.08f, 0.1f, 0.75f)).RaycastTarget = false;
        view._txtTitle = Label(Bottom("TxtTitle", header.Transform, 40, 120, 60), string.Empty, Title, TextPrimary, TextAnchor.LowerLeft);
        // Comes after the header, so the button is drawn over the picture and not under it.
        BackButton(go.Transform, view.Back);

        // Fits between its neighbours with 40 to spare on both ends: the header ends at 620 and
        // the paper starts at 660, the buttons reach 80 + 140 = 220 and the paper ends at 260.
        var paper = Fill("Paper", go.Transform, 40, 260, 40, 660);
        Card(paper, Paper);
        var viewport = Fill("Viewport", paper.Transform, 40, 24, 40, 24);
        var (scroll, content, layout) = VerticalScroll(viewport, 0, new RectOffset(0, 0, 16, 16));
        view._contentScrollRect = scroll;
        view._contentLayout = layout;
        view._rtfContentParent = viewport;
        view._txtContent = Label(Rect("TxtContent", content.Transform, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 100)), string.Empty, Body, Ink, TextAnchor.UpperLeft);
        view._txtContent.LineSpacing = 1.35f;
        var indicator = Bottom("Indicator", paper.Transform, 0, 70);
        // The hint lies over the last lines of the story, so it ignores touches and lets a drag
        // begun on it reach the text below.
        Card(indicator, new Color(0.91f, 0.89f, 0.82f, 0.9f)).RaycastTarget = false;
        LabelIn(indicator.Transform, "Arrow", MoreKey, Small, Ink);
        indicator.GameObject.SetActive(false);
        view._indicatorGo = indicator.GameObject;

        var start = Bottom("BtnChallenge", go.Transform, 80, 140, 140);
        Button(start, Lamp, StartKey, Ink, view.StartInterrogating, Heading);
        view._btnChallenge = start.GameObject;
        var review = Bottom("BtnReview", go.Transform, 80, 140, 140);
        Button(review, Raised, ReviewKey, TextPrimary, view.Review, Heading);
        view._btnReview = review.GameObject;
        var replay = Bottom("BtnReplay", go.Transform, 80, 140, 140);
        // No action is passed here, and the view receives the Button itself, where for the other
        // two it gets only the object to show or hide.
        view._btnReplay = Button(replay, Lamp, ReplayKey, Ink, null, Heading);
        view._imgBtnReplay = replay.GameObject.GetComponent<Image>()!;
        view._btnReplay.TargetGraphic = view._imgBtnReplay;
        // The three overlap exactly, so at most one should be active at a time; with two, the
        // later one would cover the other.
        foreach (var b in new[] { start, review, replay })
        {
            b.GameObject.SetActive(false);
        }
    }
}
