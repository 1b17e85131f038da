using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.UI;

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
        var mask = TemplateKit.Backdrop(root).GameObject;
        var panel = TemplateKit.Panel(mask, new Vector2(880f, 640f));

        var title = TemplateKit.Label(panel, "Title", TemplateKit.Translate(TitleKey, "Every case closed!"), Theme.Heading, Theme.TextPrimary);
        title.RectTransform.OffsetMin = new Vector2(48f, 460f);
        title.RectTransform.OffsetMax = new Vector2(-48f, -40f);
        var body = TemplateKit.Label(panel, "Content", TemplateKit.Translate(ContentKey, "If the cases kept you guessing, a rating helps other detectives find them."), Theme.Body, Theme.TextSecondary);
        body.RectTransform.OffsetMin = new Vector2(56f, 260f);
        body.RectTransform.OffsetMax = new Vector2(-56f, -190f);

        TemplateKit.PillButton(panel, "Rate", TemplateKit.Translate(RateKey, "Rate the game"), true, new Vector2(0.5f, 0f), new Vector2(520f, 96f), new Vector2(0f, 184f))
            .OnClick.AddListener(popup.Rate);
        popup._closeButton = TemplateKit.PillButton(panel, "Close", TemplateKit.Translate(NotNowKey, "Not now"), false, new Vector2(0.5f, 0f), new Vector2(520f, 96f), new Vector2(0f, 72f));
        popup._closeButton.OnClick.AddListener(popup.ClosePopup);
    });
}
