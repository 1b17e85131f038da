using System.Globalization;
using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.Localization;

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
        root.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.75f);

        var prompt = root.AddComponent<ResourcePrompt>();
        var text = GameObject.CreateUI("Message", root.Transform);
        var rect = text.RectTransform!;
        rect.AnchorMin = new System.Numerics.Vector2(0.1f, 0.45f);
        rect.AnchorMax = new System.Numerics.Vector2(0.9f, 0.7f);
        prompt.m_Message = text.AddComponent<Text>();
        prompt.m_Message.FontSize = 44;
        prompt.m_Message.Alignment = TextAnchor.MiddleCenter;
        prompt.m_Message.Content = string.Format(CultureInfo.InvariantCulture, LocalizationService.GetTranslation(messageKey), messageArgs);

        var list = new List<Button>(buttons.Length);
        for (int i = 0; i < buttons.Length; i++)
        {
            var (key, onClick) = buttons[i];
            var go = GameObject.CreateUI(key, root.Transform);
            var r = go.RectTransform!;
            float left = buttons.Length == 1 ? 0.3f : 0.1f + i * 0.425f;
            r.AnchorMin = new System.Numerics.Vector2(left, 0.3f);
            r.AnchorMax = new System.Numerics.Vector2(left + (buttons.Length == 1 ? 0.4f : 0.375f), 0.38f);
            go.AddComponent<Image>().Color = new Color(0.85f, 0.7f, 0.35f, 1f);
            var button = go.AddComponent<Button>();
            button.OnClick.AddListener(onClick);
            var label = GameObject.CreateUI("Text", go.Transform);
            Stretch(label.RectTransform!);
            var labelText = label.AddComponent<Text>();
            labelText.FontSize = 40;
            labelText.Alignment = TextAnchor.MiddleCenter;
            labelText.Content = LocalizationService.GetTranslation(key);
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
