/*
 * Builds the forced-update popup's object tree and hands its parts to the ForceUpdatePopup
 * component. PopupTemplates.Install passes this template, with the loading page's, to the built-in
 * data component rather than registering it by popup name. No click handlers are attached here;
 * the popup receives the body label and both buttons through its fields.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.UI.Common;

namespace Kestrel.UI.Templates;

/// <summary>The forced-update popup: above everything, with "update" and "quit" and no way past it.</summary>
public static class ForceUpdatePopupTemplate
{
    public const string TitleKey = "UI/Popup/UpdateTitle";
    public const string ContentKey = "UI/Popup/UpdateContent";
    public const string AcceptKey = "UI/Popup/Update";
    public const string CancelKey = "UI/Popup/Quit";

    /// <summary>Above the loading page, which it may appear over.</summary>
    public const int SortingOrder = 6000;

    public static ObjectTemplate Template { get; } = new("ForceUpdatePopup", root =>
    {
        root.AddComponent<Canvas>().SortingOrder = SortingOrder;
        // Added before its label and buttons exist, so those fields are unset until the lines
        // below assign them.
        var popup = root.AddComponent<ForceUpdatePopup>();
        var mask = TemplateKit.Backdrop(root.Transform).GameObject;
        var panel = TemplateKit.RaisedPanel(mask.Transform, new Vector2(880f, 620f)).Transform;

        var title = TemplateKit.LabelIn(panel, "Title", TitleKey, Theme.Heading, Theme.TextPrimary);
        title.RectTransform.OffsetMin = new Vector2(48f, 440f);
        title.RectTransform.OffsetMax = new Vector2(-48f, -40f);
        var body = TemplateKit.LabelIn(panel, "Content", ContentKey, Theme.Body, Theme.TextSecondary);
        body.RectTransform.OffsetMin = new Vector2(56f, 250f);
        body.RectTransform.OffsetMax = new Vector2(-56f, -180f);
        popup.txtContent = body;

        // Both buttons are 96 high and hang from the panel's bottom centre at 176 and 64, which
        // leaves 176 - 64 - 96 = 16 between them. Changing a height or an offset means checking
        // the other button.
        popup.btnAccept = TemplateKit.PillButton(panel, "Accept", AcceptKey, true, new Vector2(0.5f, 0f), new Vector2(520f, 96f), new Vector2(0f, 176f));
        popup.btnCancel = TemplateKit.PillButton(panel, "Cancel", CancelKey, false, new Vector2(0.5f, 0f), new Vector2(520f, 96f), new Vector2(0f, 64f));
    });
}
