using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.UI;

namespace Kestrel.UI.Templates;

/// <summary>The tip: a small pill in the lower third that rises, waits and fades; it never catches a tap.</summary>
public static class TipsPopupTemplate
{
    public static ObjectTemplate Template { get; } = new("TipsPopup", root =>
    {
        var popup = root.AddComponent<TipsPopup>();
        var pill = TemplateKit.Child(root, "Tip");
        popup.rtf = TemplateKit.Place(pill, new Vector2(0.5f, 0.33f), new Vector2(760f, 120f), popup.vec);
        TemplateKit.Picture(pill, ThemePictures.Pill, Theme.Raised, sliced: true).RaycastTarget = false;
        popup.text = TemplateKit.Label(pill, "Text", string.Empty, Theme.Small, Theme.TextPrimary);
    });
}
