using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.UI.Popups;

namespace Kestrel.UI.Templates;

/// <summary>The network-error notice: the dim mask and its panel close it on a tap, once the first second is over.</summary>
public static class NetworkErrorPopupTemplate
{
    public const string MessageKey = "UI/Popup/NetworkError";
    public const string OkKey = "UI/Popup/Ok";

    public static ObjectTemplate Template { get; } = new("NetworkErrorPopup", root =>
    {
        var popup = root.AddComponent<NetworkErrorPopup>();
        TemplateKit.PopupAnimator(root);
        var mask = TemplateKit.Backdrop(root.Transform).GameObject;
        popup._cgMask = mask.AddComponent<CanvasGroup>();
        var tap = mask.AddComponent<Button>();
        tap.Transition = SelectableTransition.None;
        tap.OnClick.AddListener(popup.ClosePopup);

        var panel = TemplateKit.RaisedPanel(mask.Transform, new Vector2(840f, 460f)).Transform;
        var message = TemplateKit.LabelIn(panel, "Message", MessageKey, Theme.Body, Theme.TextPrimary);
        popup.message = message;
        var rt = message.RectTransform;
        rt.OffsetMin = new Vector2(56f, 150f);
        rt.OffsetMax = new Vector2(-56f, -48f);
        // the base popup binds its close button when it opens
        popup.closeBtn = TemplateKit.PillButton(panel, "Ok", OkKey, true, new Vector2(0.5f, 0f), new Vector2(360f, 96f), new Vector2(0f, 88f));
    });
}
