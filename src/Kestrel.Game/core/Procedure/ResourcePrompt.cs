using System.Globalization;
using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.Localization;
using Kestrel.UI;
using Kestrel.UI.Templates;
using Vector2 = System.Numerics.Vector2;

namespace Kestrel.Procedure;

/// <summary>
/// The message the launch shows when preparing the resources cannot go on by itself (no answer from the version
/// server, a refused download, a carrier data network): what happened and one or two ways on. It exists before the
/// form manager has any forms, so it is built in code on a canvas above everything else.
/// </summary>
public sealed class ResourcePrompt : Behaviour
{
    public const int SortingOrder = 30000;
    public const string ObjectName = "ResourcePrompt";

    private const float PanelWidth = 880f;
    private const float PanelMargin = 56f;
    private const float MessageHeight = 240f;
    private const float ButtonWidth = 520f;
    private const float ButtonHeight = 96f;
    private const float ButtonStep = 112f;

    private Text m_Message = null!;

    public string Message => m_Message.Content;

    /// <summary>The buttons, in the order given.</summary>
    public IReadOnlyList<Button> Buttons { get; private set; } = [];

    /// <summary>Shows the message (a localization key, its {0}… filled with <paramref name="messageArgs"/>) and the buttons, each a key too.</summary>
    public static ResourcePrompt Show(string messageKey, object?[] messageArgs, params (string Key, Action OnClick)[] buttons)
    {
        var root = GameObject.CreateUI(ObjectName);
        var canvas = root.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = SortingOrder;
        Stretch(root.RectTransform!);

        // the popups' look: a dimmed screen, a raised panel, the message, the ways on stacked below it with the
        // first one (play on) the main one
        var prompt = root.AddComponent<ResourcePrompt>();
        var mask = TemplateKit.Backdrop(root.Transform).GameObject;
        float buttonsHeight = buttons.Length * ButtonStep;
        var panel = TemplateKit.RaisedPanel(mask.Transform, new Vector2(PanelWidth, MessageHeight + buttonsHeight + 2 * PanelMargin)).Transform;
        prompt.m_Message = TemplateKit.LabelIn(panel, "Message", string.Empty, Theme.Body, Theme.TextPrimary);
        prompt.m_Message.RectTransform.OffsetMin = new Vector2(PanelMargin, PanelMargin + buttonsHeight);
        prompt.m_Message.RectTransform.OffsetMax = new Vector2(-PanelMargin, -PanelMargin);
        prompt.m_Message.Content = string.Format(CultureInfo.InvariantCulture, LocalizationService.GetTranslation(messageKey), messageArgs);

        var list = new List<Button>(buttons.Length);
        for (int i = 0; i < buttons.Length; i++)
        {
            var (key, onClick) = buttons[i];
            float y = PanelMargin + (buttons.Length - 1 - i) * ButtonStep + ButtonHeight / 2f;
            var button = TemplateKit.PillButton(panel, key, key, i == 0, new Vector2(0.5f, 0f), new Vector2(ButtonWidth, ButtonHeight), new Vector2(0f, y));
            button.OnClick.AddListener(onClick);
            list.Add(button);
        }

        prompt.Buttons = list;
        return prompt;
    }

    public void Close()
    {
        if (GameObject.IsAlive)
        {
            EngineObject.Destroy(GameObject);
        }
    }

    private static void Stretch(RectTransform rect)
    {
        rect.AnchorMin = System.Numerics.Vector2.Zero;
        rect.AnchorMax = System.Numerics.Vector2.One;
        rect.OffsetMin = System.Numerics.Vector2.Zero;
        rect.OffsetMax = System.Numerics.Vector2.Zero;
    }
}
