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

    public static readonly ObjectTemplate Screen = new("DramaResultView", Build);

    private static void Build(GameObject go)
    {
        var view = go.AddComponent<DramaResultView>();
        Panel(Fill("Background", go.Transform), Wall);
        view._txtTitle = Label(Top("TxtTitle", go.Transform, 60, 120, 60), string.Empty, Title, TextPrimary, TextAnchor.MiddleCenter);

        var solved = Fill("TrueState", go.Transform, 0, 0, 0, 200);
        Stamp(solved.Transform, SolvedKey, Solved);
        var paper = Fill("Paper", solved.Transform, 40, 420, 40, 440);
        Panel(paper, Paper);
        view._txtReason = Label(Fill("TxtReason", paper.Transform, 40, 40, 40, 40), string.Empty, Body, Ink, TextAnchor.UpperLeft);
        view._txtReason.LineSpacing = 1.35f;
        view._trueState = solved.GameObject;

        var failed = Fill("FalseState", go.Transform, 0, 0, 0, 200);
        Stamp(failed.Transform, FailedKey, Failed);
        LabelIn(Top("Txt", failed.Transform, 560, 120, 60).Transform, "Txt", GotAwayKey, Heading, TextSecondary);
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
        var rt = Top("Stamp", parent, 60, 300, 240);
        Panel(rt, new Color(color.R, color.G, color.B, 0.18f)).RaycastTarget = false;
        LabelIn(rt.Transform, "Caption", captionKey, Title + 40, color);
        rt.LocalEulerAngles = new Vector3(0, 0, -12f);
    }
}
