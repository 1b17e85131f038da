using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.UI.Screens;
using static Kestrel.UI.Templates.TemplateKit;

namespace Kestrel.UI.Templates.Screens;

/// <summary>
/// The verdict: the case picture as a header with its title and the big tilted stamp over it; below it on paper
/// the face of the one named with what it means (the explanation when solved, what to take from it when not);
/// next or replay, and back.
/// </summary>
internal static class DramaResultViewTemplate
{
    public const string SolvedKey = "UI/Result/Solved";
    public const string FailedKey = "UI/Result/Failed";
    public const string GotAwayKey = "UI/Result/GotAway";
    public const string ReplayKey = "UI/Result/Replay";
    public const string NextKey = "UI/Result/Next";
    public const string BackKey = "UI/Result/Back";
    public const string CulpritCaptionKey = "UI/Result/CulpritCaption";
    public const string AccusedCaptionKey = "UI/Result/AccusedCaption";
    public const string CaseClosedKey = "UI/Result/CaseClosed";
    public const string LineupKey = "UI/Result/Lineup";
    public const int LineupSlots = 4;
    public const float LineupHeight = 250f;
    public const float HeaderHeight = 560f;
    public const float PortraitHeight = 240f;

    // the ink of a secondary line on paper: the paper's text, lighter
    private static readonly Color InkSoft = Color.FromHex("#6B6355");

    public static readonly ObjectTemplate Screen = new("DramaResultView", Build);

    private static void Build(GameObject go)
    {
        var view = go.AddComponent<DramaResultView>();
        Panel(Fill("Background", go.Transform), Wall);

        var header = Top("ImgDrama", go.Transform, 0, HeaderHeight);
        view._imgDrama = Panel(header, Color.White);
        view._imgDrama.Sprite = Solid("NoPicture", Raised);
        view._imgDrama.RaycastTarget = false;
        Panel(Bottom("Vignette", header.Transform, 0, 240), new Color(0.07f, 0.08f, 0.1f, 0.75f)).RaycastTarget = false;
        view._txtTitle = Label(Bottom("TxtTitle", header.Transform, 36, 110, 60), string.Empty, Title, TextPrimary, TextAnchor.LowerLeft);

        var paper = Fill("Paper", go.Transform, 40, 420, 40, HeaderHeight + 40);
        Card(paper, Paper);
        var face = Rect("Portrait", paper.Transform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(36, -36), new Vector2(PortraitHeight * 5f / 6f, PortraitHeight));
        view._portrait = PortraitBox(face, avatar: false, Title + 40);
        float textLeft = 36 + (PortraitHeight * 5f / 6f) + 36;
        view._txtCaption = Label(Rect("TxtCaption", paper.Transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(textLeft, -48), new Vector2(-textLeft - 36, 44)), string.Empty, Small, InkSoft, TextAnchor.MiddleLeft);
        view._txtCulprit = Label(Rect("TxtCulprit", paper.Transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(textLeft, -100), new Vector2(-textLeft - 36, 70)), string.Empty, Heading, Ink, TextAnchor.MiddleLeft);

        var solved = Fill("TrueState", go.Transform);
        Stamp(solved.Transform, SolvedKey, Solved);
        Verdict(solved.Transform, CaseClosedKey, Solved, textLeft);
        view._trueState = solved.GameObject;

        var failed = Fill("FalseState", go.Transform);
        Stamp(failed.Transform, FailedKey, Failed);
        Verdict(failed.Transform, GotAwayKey, Failed, textLeft);
        var replay = Bottom("BtnReplay", failed.Transform, 240, 140, 140);
        Button(replay, Lamp, ReplayKey, Ink, null, Heading);
        view._btnReplay = replay.GameObject;
        view._falseState = failed.GameObject;

        // after a failure the suspects line up at the foot of the paper: all of them, to be questioned again
        var lineup = Rect("Lineup", failed.Transform, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 420 + 24), new Vector2(-2 * 76, LineupHeight));
        Label(Top("Caption", lineup.Transform, 0, 44), LineupKey, Small, InkSoft, TextAnchor.MiddleLeft);
        view._lineup = new Kestrel.UI.Widgets.Portrait[LineupSlots];
        view._lineupNames = new Text[LineupSlots];
        for (int i = 0; i < LineupSlots; i++)
        {
            var slot = Rect("Suspect" + i, lineup.Transform, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(200, 196));
            var slotFace = Rect("Avatar", slot.Transform, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(130, 130));
            view._lineup[i] = PortraitBox(slotFace, avatar: true, Heading);
            view._lineupNames[i] = Label(Bottom("TxtName", slot.Transform, 0, 56), string.Empty, Counter, Ink, TextAnchor.MiddleCenter);
        }

        // the explanation, or what a failure means, scrolls on the paper under the face
        var viewport = Fill("Viewport", paper.Transform, 36, 28, 36, PortraitHeight + 64);
        view._reasonViewport = viewport;
        var (scroll, content, _) = VerticalScroll(viewport, 0, new RectOffset(0, 12, 0, 8));
        view._reasonScroll = scroll;
        view._txtReason = Label(Rect("TxtReason", content.Transform, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 100)), string.Empty, Body, Ink, TextAnchor.UpperLeft);
        view._txtReason.LineSpacing = Theme.StoryLineSpacing;

        var next = Bottom("BtnNext", go.Transform, 240, 140, 140);
        Button(next, Lamp, NextKey, Ink, null, Heading);
        view._btnNext = next.GameObject;
        var back = Bottom("BtnBack", go.Transform, 60, 140, 140);
        Button(back, Raised, BackKey, TextPrimary, view.Back, Heading);
    }

    // the rubber stamp, tilted over the picture's right side
    private static void Stamp(Transform parent, string captionKey, Color color)
    {
        var rt = Rect("Stamp", parent, new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-56, -90), new Vector2(480, 190));
        Picture(rt, ThemePictures.White, new Color(0.07f, 0.08f, 0.1f, 0.55f)).RaycastTarget = false;
        Picture(Fill("Frame", rt.Transform), ThemePictures.Stamp, color, sliced: true).RaycastTarget = false;
        LabelIn(rt.Transform, "Caption", captionKey, Title + 24, color, TextAnchor.MiddleCenter, 16);
        rt.LocalEulerAngles = new Vector3(0, 0, -12f);
    }

    // a line in the verdict's colour under the name: "case closed" or "the culprit got away"
    private static void Verdict(Transform parent, string key, Color color, float textLeft)
    {
        var rt = Rect("TxtVerdict", parent, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(40 + textLeft, -(HeaderHeight + 40 + 180)), new Vector2(-textLeft - 116, 60));
        var verdict = Label(rt, key, Body, color, TextAnchor.MiddleLeft);
        verdict.Color = new Color(color.R * 0.8f, color.G * 0.8f, color.B * 0.8f, 1f); // a shade darker reads on paper
    }
}
