using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.Framework;
using Kestrel.Framework.Resource;
using Kestrel.Framework.UI;
using Kestrel.UI.Common;
using Kestrel.UI.Popups;
using Kestrel.UI.Templates;
using Kestrel.UI.Widgets;

namespace Kestrel.UI.Gallery;

/// <summary>
/// One screen with every small widget and every picture of the theme, over the real form manager, that opens
/// each popup and page in turn, on a timer in real time or on its "next" button. The desktop host shows it for
/// a look at the theme; tests step it headless.
/// </summary>
public sealed class GalleryScene
{
    public const string DefaultGroup = "Default";
    public const string PopupGroup = "Popup";
    public const string GuideGroup = "Guide";

    /// <summary>What the gallery shows in turn.</summary>
    public static readonly string[] Showcase =
    [
        TipsPopup.PopupName, NetworkErrorPopup.PopupName, RatePopup.PopupName, SettingsPopup.PopupName, nameof(ForceUpdatePopup), nameof(LoadingPage),
    ];

    private GameObject? _page;
    private int _next;

    private GalleryScene(GameObject root, UIComponent ui, EventSystem eventSystem, GameObject screen)
    {
        Root = root;
        UI = ui;
        EventSystem = eventSystem;
        Screen = screen;
    }

    public GameObject Root { get; }

    public UIComponent UI { get; }

    public EventSystem EventSystem { get; }

    /// <summary>The gallery screen with the widgets and pictures.</summary>
    public GameObject Screen { get; }

    /// <summary>The "next" button: shows the next popup at once.</summary>
    public Button NextButton { get; private set; } = null!;

    /// <summary>The name of what was shown last, or null before the first.</summary>
    public string? Current { get; private set; }

    /// <summary>How many times the click listener on the sample button has fired.</summary>
    public int ListenerClicks { get; private set; }

    /// <summary>Seconds of real time between two popups; 0 shows them only on the button.</summary>
    public float Period { get; set; } = 3f;

    /// <summary>Builds the gallery into <paramref name="world"/>: its own framework slots, form groups and event system.</summary>
    public static GalleryScene Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.MakeCurrent();
        var root = new GameObject("Gallery");
        root.AddComponent<GameEntry>();
        root.AddComponent<EventComponent>();
        var resource = root.AddComponent<ResourceComponent>();
        root.AddComponent<BuiltinDataComponent>();
        var ui = root.AddComponent<UIComponent>();
        ui.UIGroupHelperType = typeof(FormGroupHelper);
        ui.AddUIGroup(DefaultGroup, 0);
        ui.AddUIGroup(PopupGroup, 1000);
        ui.AddUIGroup(GuideGroup, 2000);
        PopupTemplates.Register(resource);
        var eventSystem = root.AddComponent<EventSystem>();

        var screen = TemplateKit.Fill("GalleryScreen", ui.InstanceRoot).GameObject;
        screen.Transform.SetAsFirstSibling();
        var scene = new GalleryScene(root, ui, eventSystem, screen);
        scene.Fill(screen);
        root.AddComponent<GalleryTimer>().Gallery = scene;
        return scene;
    }

    /// <summary>Closes what is showing and shows the next popup or page of <see cref="Showcase"/>.</summary>
    public void ShowNext()
    {
        HideCurrent();
        string name = Showcase[_next];
        _next = (_next + 1) % Showcase.Length;
        Current = name;
        switch (name)
        {
            case nameof(ForceUpdatePopup):
                _page = GameObject.Instantiate(ForceUpdatePopupTemplate.Template, UI.InstanceRoot);
                break;
            case nameof(LoadingPage):
                _page = LoadingPageTemplate.CreateStartupPage(UI.InstanceRoot).GameObject;
                break;
            case TipsPopup.PopupName:
                UI.OpenPopup(name, Kestrel.Definition.Constant.I18N.ChatCopied);
                break;
            default:
                UI.OpenPopup(name, null);
                break;
        }
    }

    private void HideCurrent()
    {
        if (_page is not null)
        {
            EngineObject.Destroy(_page);
            _page = null;
        }

        UI.ClosePopup(NetworkErrorPopup.PopupName);
        UI.ClosePopup(RatePopup.PopupName);
    }

    private void Fill(GameObject screen)
    {
        var root = screen.Transform;
        TemplateKit.Picture(screen.RectTransform!, ThemePictures.White, Theme.Wall);
        // the gallery is the developers' sample sheet, not a player's screen: its words need no translation
        var title = TemplateKit.Label(TemplateKit.Fill("Title", root, top: 60f), string.Empty, Theme.Title, Theme.TextPrimary, TextAnchor.UpperCenter);
        title.Content = "Kestrel look";

        // the pictures, six to a row, tinted as the screens use them; their names come after them all, so the
        // pictures draw in one batch from the theme's atlas and the names in another
        var pictures = ThemePictures.All();
        var names = new List<(RectTransform Cell, string Name)>();
        for (int i = 0; i < pictures.Count; i++)
        {
            var (name, sprite) = pictures[i];
            var cell = TemplateKit.Place(name, root, new Vector2(0.5f, 1f), new Vector2(150f, 110f), new Vector2(-425f + ((i % 6) * 170f), -240f - ((i / 6) * 170f)));
            bool sliced = sprite.HasBorder;
            TemplateKit.Picture(cell, sprite, i % 3 == 0 ? Theme.Lamp : i % 3 == 1 ? Theme.Raised : Theme.TextPrimary, sliced).RaycastTarget = false;
            names.Add((cell, name));
        }

        foreach (var (cell, name) in names)
        {
            var at = TemplateKit.Place(name + "Name", root, new Vector2(0.5f, 1f), new Vector2(170f, 40f), cell.AnchoredPosition + new Vector2(0f, -78f));
            TemplateKit.Label(at, string.Empty, Theme.Counter, Theme.TextSecondary, TextAnchor.MiddleCenter).Content = name;
        }

        // the palette as swatches
        var palette = new[] { Theme.Wall, Theme.Panel, Theme.Raised, Theme.Paper, Theme.TextPrimary, Theme.TextSecondary, Theme.TextDisabled, Theme.Lamp, Theme.LampPressed, Theme.Solved, Theme.Failed, Theme.Grey(Theme.Lamp) };
        for (int i = 0; i < palette.Length; i++)
        {
            var swatch = TemplateKit.Place("Swatch" + i, root, new Vector2(0.5f, 1f), new Vector2(72f, 72f), new Vector2(-440f + (i * 80f), -900f));
            TemplateKit.Picture(swatch, ThemePictures.Panel, palette[i], sliced: true).RaycastTarget = false;
        }

        // the type scale
        int[] sizes = [Theme.Title, Theme.Heading, Theme.Body, Theme.Small, Theme.Counter];
        for (int i = 0; i < sizes.Length; i++)
        {
            var line = TemplateKit.Place("Type" + sizes[i], root, new Vector2(0.5f, 1f), new Vector2(900f, 80f), new Vector2(0f, -1000f - (i * 76f)));
            TemplateKit.LabelIn(line.Transform, "Text", string.Empty, sizes[i], i == 0 ? Theme.Lamp : Theme.TextPrimary).Content = $"The lamp is still warm · {sizes[i]}";
        }

        AddWidgets(root);
    }

    private void AddWidgets(Transform root)
    {
        var bob = TemplateKit.Place("Bob", root, new Vector2(0.5f, 0f), new Vector2(64f, 64f), new Vector2(-380f, 420f));
        TemplateKit.Picture(bob, ThemePictures.BackArrow, Theme.Lamp).RaycastTarget = false;
        bob.GameObject.AddComponent<UpDownYoyo>();

        var spin = TemplateKit.Place("Spin", root, new Vector2(0.5f, 0f), new Vector2(64f, 64f), new Vector2(-220f, 420f));
        TemplateKit.Picture(spin, ThemePictures.Spinner, Theme.TextPrimary).RaycastTarget = false;
        spin.GameObject.AddComponent<AutoRotation>();

        var row = TemplateKit.Place("CappedRow", root, new Vector2(0.5f, 0f), new Vector2(560f, 64f), new Vector2(180f, 420f));
        row.GameObject.AddComponent<HorizontalLayoutGroup>();
        var capped = GameObject.CreateUI("Capped", row.Transform);
        var text = capped.AddComponent<Text>();
        text.Content = "A label held at 400 units however long it grows";
        text.FontSize = Theme.Small;
        text.Color = Theme.TextSecondary;
        text.RaycastTarget = false;
        capped.AddComponent<MaxWidthInLayout>()._maxWidth = 400f;

        var sample = TemplateKit.PillButton(root, "Listener", string.Empty, false, new Vector2(0.5f, 0f), new Vector2(420f, 96f), new Vector2(-240f, 260f));
        sample.GetComponentInChildren<Text>()!.Content = "Tap me";
        EventTriggerListener.Get(sample.GameObject).onClick = _ => ListenerClicks++;

        NextButton = TemplateKit.PillButton(root, "Next", string.Empty, true, new Vector2(0.5f, 0f), new Vector2(420f, 96f), new Vector2(240f, 260f));
        NextButton.GetComponentInChildren<Text>()!.Content = "Next popup";
        NextButton.OnClick.AddListener(ShowNext);
    }
}
