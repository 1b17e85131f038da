using System.Globalization;
using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.Localization;
using Kestrel.UI;
using Kestrel.UI.Templates;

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

    private const float PanelWidth = 900f;
    private const float PanelHeight = 620f;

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

        // the theme's popup: the screen dimmed, a raised panel, the way on as the amber pill
        var prompt = root.AddComponent<ResourcePrompt>();
        TemplateKit.Backdrop(root.Transform);
        var panel = TemplateKit.RaisedPanel(root.Transform, new System.Numerics.Vector2(PanelWidth, PanelHeight));
        prompt.m_Message = TemplateKit.Label(TemplateKit.Fill("Message", panel.Transform, 60, 200, 60, 60), string.Empty, Theme.Body, Theme.TextPrimary, TextAnchor.MiddleCenter);
        prompt.m_Message.Content = string.Format(CultureInfo.InvariantCulture, LocalizationService.GetTranslation(messageKey), messageArgs);

        var list = new List<Button>(buttons.Length);
        float width = buttons.Length == 1 ? 520f : (PanelWidth - 60f * (buttons.Length + 1)) / buttons.Length;
        for (int i = 0; i < buttons.Length; i++)
        {
            var (key, onClick) = buttons[i];
            float x = -PanelWidth / 2f + 60f + width / 2f + i * (width + 60f);
            var button = TemplateKit.PillButton(panel.Transform, "Btn" + i.ToString(CultureInfo.InvariantCulture), key, primary: i == buttons.Length - 1,
                new System.Numerics.Vector2(0.5f, 0f), new System.Numerics.Vector2(width, 120f), new System.Numerics.Vector2(buttons.Length == 1 ? 0f : x, 110f));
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
