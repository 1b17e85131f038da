using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.UI.Common;

namespace Kestrel.UI.Templates;

/// <summary>The loading page: the logo on the wall, a thin amber bar, the percentage and the version in secondary text.</summary>
public static class LoadingPageTemplate
{
    public const string TitleKey = "UI/Main/Title";

    /// <summary>Above every form group, so nothing of the game shows through before the case list is up.</summary>
    public const int SortingOrder = 5000;

    public static ObjectTemplate Template { get; } = new("LoadingPage", root =>
    {
        root.AddComponent<Canvas>().SortingOrder = SortingOrder;
        var page = root.AddComponent<LoadingPage>();
        var wall = TemplateKit.Child(root, "Wall");
        TemplateKit.Stretch(wall);
        // the wall swallows taps: the game below is not ready for them yet
        TemplateKit.Picture(wall, ThemePictures.White, Theme.Wall);

        var logo = TemplateKit.Child(root, "Logo");
        TemplateKit.Place(logo, new Vector2(0.5f, 0.62f), Vector2.Zero, Vector2.Zero);
        page.logo = TemplateKit.Picture(logo, ThemePictures.Logo, Theme.Lamp);
        TemplateKit.Label(logo, "Title", TemplateKit.Translate(TitleKey, "Kestrel Case Files"), Theme.Heading, Theme.TextPrimary);

        var bar = TemplateKit.Child(root, "Progress");
        TemplateKit.Place(bar, new Vector2(0.5f, 0.25f), new Vector2(720f, 12f), Vector2.Zero);
        TemplateKit.Picture(bar, ThemePictures.Pill, Theme.Panel, sliced: true);
        var fill = TemplateKit.Child(bar, "Fill");
        TemplateKit.Stretch(fill);
        TemplateKit.Picture(fill, ThemePictures.Pill, Theme.Lamp, sliced: true);
        var slider = bar.AddComponent<Slider>();
        slider.Interactable = false;
        slider.Transition = SelectableTransition.None;
        slider.FillRect = fill.RectTransform;
        slider.Value = 0f;
        page.progress = slider;

        var percent = TemplateKit.Child(root, "ProgressText");
        TemplateKit.Place(percent, new Vector2(0.5f, 0.25f), new Vector2(720f, 60f), new Vector2(0f, 56f));
        page.progressText = percent.AddComponent<Text>();
        page.progressText.FontSize = Theme.Small;
        page.progressText.Color = Theme.TextSecondary;
        page.progressText.Alignment = TextAnchor.MiddleCenter;

        var version = TemplateKit.Child(root, "VersionText");
        TemplateKit.Place(version, new Vector2(0.5f, 0f), new Vector2(720f, 60f), new Vector2(0f, 80f));
        page.versionText = version.AddComponent<Text>();
        page.versionText.FontSize = Theme.Counter;
        page.versionText.Color = Theme.TextSecondary;
        page.versionText.Alignment = TextAnchor.MiddleCenter;
    });

    /// <summary>
    /// The start-up loading screen: the page tagged "Loading" under <paramref name="parent"/>, which the case list
    /// removes when it first opens.
    /// </summary>
    public static LoadingPage CreateStartupPage(Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var go = GameObject.Instantiate(Template, parent);
        go.Tag = BuiltinDataComponent.LoadingTag;
        return go.GetComponent<LoadingPage>()!;
    }
}
