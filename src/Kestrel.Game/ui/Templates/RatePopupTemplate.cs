/*
 * Builds the rating popup's object tree and wires its two buttons to the RatePopup component.
 * PopupTemplates.Register makes it available under RatePopup.PopupName. Unlike the forced-update
 * popup, the click handlers are attached here, so the component has to exist before the buttons
 * are made.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.UI.Popups;

namespace Kestrel.UI.Templates;

/// <summary>The rating request: a question, a lamp-amber "rate" button and a quieter "not now" that unlocks after 2 s.</summary>
public static class RatePopupTemplate
{
    public const string TitleKey = "UI/Popup/RateTitle";
    public const string ContentKey = "UI/Popup/RateContent";
    public const string RateKey = "UI/Popup/Rate";
    public const string NotNowKey = "UI/Popup/NotNow";

    public static ObjectTemplate Template { get; } = new("RatePopup", root =>
    {
        var popup = root.AddComponent<RatePopup>();
        TemplateKit.PopupAnimator(root);
        var mask = TemplateKit.Backdrop(root.Transform).GameObject;
        var panel = TemplateKit.RaisedPanel(mask.Transform, new Vector2(880f, 640f)).Transform;

        var title = TemplateKit.LabelIn(panel, "Title", TitleKey, Theme.Heading, Theme.TextPrimary);
        title.RectTransform.OffsetMin = new Vector2(48f, 460f);
        title.RectTransform.OffsetMax = new Vector2(-48f, -40f);
        var body = TemplateKit.LabelIn(panel, "Content", ContentKey, Theme.Body, Theme.TextSecondary);
        body.RectTransform.OffsetMin = new Vector2(56f, 260f);
        body.RectTransform.OffsetMax = new Vector2(-56f, -190f);

        // The button isn't stored on the popup; its listener is the one link between them.
        TemplateKit.PillButton(panel, "Rate", RateKey, true, new Vector2(0.5f, 0f), new Vector2(520f, 96f), new Vector2(0f, 184f))
            .OnClick.AddListener(popup.Rate);
        // Stored as well as wired, so the popup can reach the button later. It sits 184 - 72 = 112
        // below the rate button, and with a height of 96 that leaves a gap of 16.
        popup._closeButton = TemplateKit.PillButton(panel, "Close", NotNowKey, false, new Vector2(0.5f, 0f), new Vector2(520f, 96f), new Vector2(0f, 72f));
        popup._closeButton.OnClick.AddListener(popup.ClosePopup);
    });
}
