using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.UI.Screens;
using static Kestrel.UI.Templates.TemplateKit;

namespace Kestrel.UI.Templates.Screens;

/// <summary>The verdict: a big stamp, the explanation on paper when solved, next and back, replay for a video when failed.</summary>
internal static class DramaResultViewTemplate
{
    public const string SolvedKey = "UI/Result/Solved";
    public const string FailedKey = "UI/Result/Failed";
    public const string GotAwayKey = "UI/Result/GotAway";
    public const string ReplayKey = "UI/Result/Replay";
    public const string NextKey = "UI/Result/Next";
    public const string BackKey = "UI/Result/Back";
    public const float PortraitHeight = 300f;

    public static readonly ObjectTemplate Screen = new("DramaResultView", Build);

    private static void Build(GameObject go)
    {
        var view = go.AddComponent<DramaResultView>();
        Panel(Fill("Background", go.Transform), Wall);
        view._txtTitle = Label(Top("TxtTitle", go.Transform, 60, 120, 60), string.Empty, Title, TextPrimary, TextAnchor.MiddleCenter);

        // the culprit's card: the face when solved, a question mark while they got away
        var culprit = Top("Culprit", go.Transform, 210, PortraitHeight, 60);
        var face = Rect("Portrait", culprit.Transform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(PortraitHeight * 5f / 6f, PortraitHeight));
        view._portrait = PortraitBox(face, avatar: false, Title + 40);
        float textLeft = PortraitHeight * 5f / 6f + 60;
        view._txtCulprit = Label(Rect("TxtCulprit", culprit.Transform, new Vector2(0, 1), new Vector2(0.5f, 1), new Vector2(0, 1), new Vector2(textLeft, -60), new Vector2(0, 70)), string.Empty, Heading, TextPrimary, TextAnchor.MiddleLeft);

        var solved = Fill("TrueState", go.Transform, 0, 0, 0, 200);
        Stamp(solved.Transform, SolvedKey, Solved);
        var paper = Fill("Paper", solved.Transform, 40, 420, 40, PortraitHeight + 50);
        Panel(paper, Paper);
        view._txtReason = Label(Fill("TxtReason", paper.Transform, 40, 40, 40, 40), string.Empty, Body, Ink, TextAnchor.UpperLeft);
        view._txtReason.LineSpacing = 1.35f;
        view._trueState = solved.GameObject;

        var failed = Fill("FalseState", go.Transform, 0, 0, 0, 200);
        Stamp(failed.Transform, FailedKey, Failed);
        LabelIn(Top("Txt", failed.Transform, PortraitHeight + 120, 120, 60).Transform, "Txt", GotAwayKey, Heading, TextSecondary);
        var replay = Bottom("BtnReplay", failed.Transform, 240, 140, 140);
        Button(replay, Lamp, ReplayKey, Ink, null, Heading);
        view._btnReplay = replay.GameObject;
        view._falseState = failed.GameObject;

        var next = Bottom("BtnNext", go.Transform, 240, 140, 140);
        Button(next, Lamp, NextKey, Ink, null, Heading);
        view._btnNext = next.GameObject;
        var back = Bottom("BtnBack", go.Transform, 60, 140, 140);
        Button(back, Raised, BackKey, TextPrimary, view.Back, Heading);
    }

    private static void Stamp(Transform parent, string captionKey, Color color)
    {
        // beside the culprit's card, over its right half
        var rt = Rect("Stamp", parent, new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-60, -60), new Vector2(440, 200));
        Panel(rt, new Color(color.R, color.G, color.B, 0.18f)).RaycastTarget = false;
        LabelIn(rt.Transform, "Caption", captionKey, Title + 40, color);
        rt.LocalEulerAngles = new Vector3(0, 0, -12f);
    }
}
