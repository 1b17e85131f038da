/*
 * Builds the interrogation screen around a DramaChatView, which is added first so that buttons and
 * callbacks can bind to its methods. Build fills the view's fields from top to bottom of the
 * screen and leaves the input strip to BuildInput. The four bottom panels share one rectangle, and
 * only the input panel is left active, so whoever changes state has to hide one panel and show
 * another. The full-story overlay is built last, so that it lies above everything else, and starts
 * hidden.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.Localization;
using Kestrel.UI.Chat;
using Kestrel.UI.Screens;
using static Kestrel.UI.Templates.TemplateKit;

namespace Kestrel.UI.Templates.Screens;

/// <summary>
/// The interrogation: title bar, the conversation with the story preview as its first bubble, the tips line, and
/// the four bottom panels (send, receiving, frozen with its video button, resolved).
/// </summary>
internal static class DramaChatViewTemplate
{
    /// <summary>
    /// Height of the four bottom panels, and the base for what sits above them: the tips line runs
    /// from 310 to 374 above the bottom edge and the conversation starts at 380. Changing it moves
    /// both along.
    /// </summary>
    public const float BottomHeight = 300f;
    public const string ReadStoryKey = "UI/Chat/ReadStory";
    public const string AnsweringKey = "UI/Chat/Answering";
    public const string OneMoreKey = "UI/Chat/OneMore";
    public const string SolvedKey = "UI/Main/Solved";
    public const string InputHintKey = "UI/Chat/InputHint";

    /// <summary>
    /// The most characters a question may have in a language: twenty Chinese characters carry a full question,
    /// twenty Latin letters do not, so other languages get about four times as many.
    /// </summary>
    public static int MaxWordCount(string language) => language == LocalizationService.Chinese ? 20 : 80;

    public static readonly ObjectTemplate Screen = new("DramaChatView", Build);

    private static void Build(GameObject go)
    {
        var view = go.AddComponent<DramaChatView>();
        // The language is read once, as the screen is built, so a later change of language does
        // not reach this limit from here.
        view._maxWordCount = MaxWordCount(LocalizationService.CurrentLanguage);
        Panel(Fill("Background", go.Transform), Wall);

        var bar = Top("TitleBar", go.Transform, 0, 168);
        Panel(bar, PanelColor);
        BackButton(bar.Transform, view.Back);
        // whom you are questioning, face and name, so no question goes to the wrong suspect
        var avatar = Rect("Avatar", bar.Transform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(170, 0), new Vector2(120, 120));
        view._portrait = PortraitBox(avatar, avatar: true, Heading);
        // The left inset of 314 follows from the avatar: it starts at 170, is 120 wide and is
        // followed by a gap of 24.
        view._txtTitle = Label(Fill("TxtTitle", bar.Transform, 314, 20, 40, 20), string.Empty, Heading, TextPrimary, TextAnchor.MiddleLeft);

        // The top inset of 168 equals the title bar's height, so the conversation begins right
        // under it. The two numbers must change together.
        var viewport = Fill("Conversation", go.Transform, 0, BottomHeight + 80, 0, 168);
        var (scroll, content, layout) = VerticalScroll(viewport, 32, new RectOffset(0, 0, 32, 48));
        layout.ChildControlHeight = false; // each bubble keeps its own height
        view._chatScrollRect = scroll;
        view._chatParent = content;
        view._selfChatItemPrefab = ChatBubbleTemplates.Self;
        view._targetChatItemPrefab = ChatBubbleTemplates.Target;

        // the story preview is the first, paper-coloured bubble, and stays when the conversation is rebuilt
        var preview = Rect("StoryPreview", content.Transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 260));
        view._chatContentItemBg = Card(Fill("Bg", preview.Transform, 40, 0, 40, 0), Paper);
        // The bottom inset of 90 keeps the text off the button, which reaches 16 + 64 = 80. In a
        // preview 260 high this leaves the text 260 - 90 - 24 = 146.
        view._chatDramaContent = Label(Fill("TxtPreview", preview.Transform, 72, 90, 72, 24), string.Empty, Small, Ink, TextAnchor.UpperLeft);
        var openBtn = Bottom("BtnOpenContent", preview.Transform, 16, 64, 300);
        Button(openBtn, Raised, ReadStoryKey, TextPrimary, view.OpenContent, Small);
        view._openContentButton = openBtn.GameObject;

        var tips = Bottom("Tips", go.Transform, BottomHeight + 10, 64, 40);
        view._txtTips = Label(tips, string.Empty, Small, TextSecondary, TextAnchor.MiddleCenter);

        BuildInput(go.Transform, view);

        var receiving = Bottom("ReceivingState", go.Transform, 0, BottomHeight);
        Panel(receiving, PanelColor);
        LabelIn(receiving.Transform, "Txt", AnsweringKey, Body, TextSecondary);
        view._receivingState = receiving.GameObject;

        var frozen = Bottom("FrozenState", go.Transform, 0, BottomHeight);
        Panel(frozen, PanelColor);
        // The text ends 24 + 80 = 104 below the panel's top and the button starts 300 - 40 - 130 =
        // 130 below it, so 26 stays free between them.
        view._txtChatStateTips = Label(Top("TxtChatStateTips", frozen.Transform, 24, 80, 40), string.Empty, Body, TextPrimary, TextAnchor.MiddleCenter);
        var add = Bottom("BtnAddCount", frozen.Transform, 40, 130, 200);
        view._btnAddCount = Button(add, Lamp, OneMoreKey, Ink, view.AddCount, Heading);
        // The null-forgiving mark relies on the Button helper having put an Image on this same
        // object. The view gets both button and image, and the image is also the button's target
        // graphic.
        view._imgAddCountButton = add.GameObject.GetComponent<Image>()!;
        view._btnAddCount.TargetGraphic = view._imgAddCountButton;
        view._frozenState = frozen.GameObject;

        var resolved = Bottom("ResolvedState", go.Transform, 0, BottomHeight);
        Panel(resolved, PanelColor);
        LabelIn(resolved.Transform, "Txt", SolvedKey, Title, Solved);
        view._resolvedState = resolved.GameObject;
        // The input panel is left out on purpose: it is the state a new screen opens in. A further
        // bottom panel belongs in this list, or it would cover the input from the start.
        foreach (var panel in new[] { receiving, frozen, resolved })
        {
            panel.GameObject.SetActive(false);
        }

        // the whole story, over everything
        var open = Fill("OpenContent", go.Transform);
        Panel(open, new Color(0, 0, 0, 0.6f));
        var paper = Fill("Paper", open.Transform, 40, 200, 40, 200);
        Card(paper, Paper);
        var storyView = Fill("Viewport", paper.Transform, 40, 40, 40, 40);
        var (_, storyContent, _) = VerticalScroll(storyView, 0, new RectOffset(0, 0, 0, 0));
        // Both anchors coincide and the width is 0, so the label has no usable size of its own and
        // depends on the scroll content's layout to give it one.
        view._content = Label(Rect("TxtContent", storyContent.Transform, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 100)), string.Empty, Body, Ink, TextAnchor.UpperLeft);
        view._content.LineSpacing = 1.35f;
        var closeBtn = Rect("BtnClose", open.Transform, new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-40, -80), new Vector2(110, 110));
        IconButton(closeBtn, Raised, "✕", TextPrimary, view.CloseContent, Heading);
        // Hidden until the story is opened; left active, the overlay would cover the whole screen.
        open.GameObject.SetActive(false);
        view._openContent = open.GameObject;
    }

    /// <summary>
    /// Builds the strip for typing and sending a question, and stores its parts in the view. The
    /// text field object carries both the InputField and its InputFieldScaler, while the keyboard
    /// component sits on the whole panel and is given the field to follow.
    /// </summary>
    private static void BuildInput(Transform parent, DramaChatView view)
    {
        var panel = Bottom("InputState", parent, 0, BottomHeight);
        Panel(panel, PanelColor);
        view._inputState = panel.GameObject;

        // The panel stretches with its parent, so a width of -80 means 40 free on either side. It
        // is 120 high and stands 60 above the bottom edge.
        var send = Rect("SendPanel", panel.Transform, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(-80, 120));
        view._sendPanelRtf = send;
        // Hung from the panel's top edge by its own middle: 60 down is the centre of a panel 120
        // high, which leaves 12 above and below a field of 96.
        var fieldRt = Rect("ChatInput", send.Transform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(0, -60), new Vector2(760, 96));
        Card(fieldRt, Raised);
        var textRt = Fill("Text", fieldRt.Transform, 24, 12, 24, 12);
        var text = Label(textRt, string.Empty, Body, TextPrimary, TextAnchor.UpperLeft);
        // Uses the same insets, size and alignment as the typed text, so the hint stands where the
        // first character will appear.
        var placeholder = Label(Fill("Placeholder", fieldRt.Transform, 24, 12, 24, 12), InputHintKey, Body, TextSecondary, TextAnchor.UpperLeft);
        var input = fieldRt.GameObject.AddComponent<InputField>();
        input.TextComponent = text;
        input.Placeholder = placeholder;
        view._chatInput = input;
        var scaler = fieldRt.GameObject.AddComponent<InputFieldScaler>();
        // Assigned, not added as a listener: setting it again elsewhere would replace the view's
        // handler, and the view would no longer hear of layout changes.
        scaler.OnLayoutChanged = view.OnSendPanelLayoutChanged;
        var keyboard = panel.GameObject.AddComponent<ChatViewAdaptMobileKeyboard>();
        keyboard._inputField = input;

        // The offset of 150 clears the send button, which takes the rightmost 120, by 30. "0/0"
        // only fills the label until a real count is written.
        view._txtWordCount = Glyph(Rect("TxtWordCount", send.Transform, new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-150, -8), new Vector2(120, 40)), "0/0", Counter, TextSecondary, TextAnchor.MiddleRight);
        var sendBtn = Rect("BtnSend", send.Transform, new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(0, 0), new Vector2(120, 120));
        view._btnSend = IconButton(sendBtn, Lamp, "➤", Ink, view.Send, Heading);
        // As with the video button, this needs the helper to have placed an Image on the button's
        // own object.
        view._imgSendButton = sendBtn.GameObject.GetComponent<Image>()!;
        view._btnSend.TargetGraphic = view._imgSendButton;
    }
}
