/*
 * Builds the accusation screen and the suspect card it repeats, each wrapped in an ObjectTemplate
 * whose builder fills the GameObject it is given. Build adds the DramaAnswerView first, because
 * the back button binds to it, then stores in its fields the title, the story panel, the scroll
 * content and the Option template. With _optionParent and _optionPrefab the view has what it needs
 * to add cards. BuildOption wires a card's click to its own AnswerOption.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.UI.Screens;
using static Kestrel.UI.Templates.TemplateKit;

namespace Kestrel.UI.Templates.Screens;

/// <summary>"Who did it?": the story panel and one large card per suspect.</summary>
internal static class DramaAnswerViewTemplate
{
    public const string TitleKey = "UI/Answer/Title";
    public const float OptionHeight = 250f;
    /// <summary>
    /// Sets the height too: 175 * 6 / 5 = 210, which leaves 20 above and below in a card of 250.
    /// Widening it past 208 would make the portrait taller than the card.
    /// </summary>
    public const float PortraitWidth = 175f;

    public static readonly ObjectTemplate Option = new("AnswerOption", BuildOption);

    public static readonly ObjectTemplate Screen = new("DramaAnswerView", Build);

    private static void Build(GameObject go)
    {
        var view = go.AddComponent<DramaAnswerView>();
        Panel(Fill("Background", go.Transform), Wall);
        BackButton(go.Transform, view.Back);
        view._txtTitle = Label(Top("TxtTitle", go.Transform, 24, 120, 170), string.Empty, Heading, TextPrimary, TextAnchor.MiddleLeft);
        LabelIn(Top("Question", go.Transform, 560, 100, 40).Transform, "Txt", TitleKey, Title, Lamp);
        // Starts at 680 because the question line above ends at 560 + 100 = 660.
        var viewport = Fill("Options", go.Transform, 0, 40, 0, 680);
        var (_, content, _) = VerticalScroll(viewport, 28, new RectOffset(80, 80, 0, 40));
        view._optionParent = content;
        view._optionPrefab = Option;
        view._dramaContent = DramaContentTemplate.Build(go.Transform, 170, 240);
    }

    private static void BuildOption(GameObject go)
    {
        go.RectTransform!.SizeDelta = new Vector2(0, OptionHeight);
        go.AddComponent<LayoutElement>().PreferredHeight = OptionHeight;
        var option = go.AddComponent<AnswerOption>();
        CardShadow(go.Transform);
        var bg = Card(Fill("Card", go.Transform), Raised);
        var button = go.AddComponent<Button>();
        button.TargetGraphic = bg;
        button.OnClick.AddListener(option.Choose);
        // the card portrait keeps the drawn picture's 5:6 shape
        var face = Rect("Portrait", go.Transform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(PortraitWidth, PortraitWidth * 6f / 5f));
        option._portrait = PortraitBox(face, avatar: false, Title);
        // The left inset is 175 + 60 = 235; the portrait ends at 20 + 175 = 195, so the gap is 40.
        option._txtRoleName = Label(Fill("TxtRoleName", go.Transform, PortraitWidth + 60, 0, 40, 0), string.Empty, Heading, TextPrimary, TextAnchor.MiddleLeft);
    }
}
