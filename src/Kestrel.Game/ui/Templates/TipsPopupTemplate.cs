using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.UI.Popups;

namespace Kestrel.UI.Templates;

/// <summary>The tip: a small pill in the lower third that rises, waits and fades; it never catches a tap.</summary>
public static class TipsPopupTemplate
{
    public static ObjectTemplate Template { get; } = new("TipsPopup", root =>
    {
        var popup = root.AddComponent<TipsPopup>();
        var pill = TemplateKit.Place("Tip", root.Transform, new Vector2(0.5f, 0.33f), new Vector2(760f, 120f), popup.vec);
        popup.rtf = pill;
        TemplateKit.Picture(pill, ThemePictures.Pill, Theme.Raised, sliced: true).RaycastTarget = false;
        // the tip's text is the key it is opened with, translated by the popup
        popup.text = TemplateKit.LabelIn(pill.Transform, "Text", string.Empty, Theme.Small, Theme.TextPrimary, TextAnchor.MiddleCenter, margin: 28);
    });
}
