using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.UI.Common;

namespace Kestrel.UI.Templates;

/// <summary>The loading page: the logo on the wall, a thin amber bar, the percentage and the version in secondary text.</summary>
public static class LoadingPageTemplate
{
    public const string TitleKey = "UI/Main/Title";
    public const string LogoKey = "UI/Main/Logo";
    public const string TaglineKey = "UI/Main/Tagline";

    /// <summary>Above every form group, so nothing of the game shows through before the case list is up.</summary>
    public const int SortingOrder = 5000;

    public static ObjectTemplate Template { get; } = new("LoadingPage", root =>
    {
        root.AddComponent<Canvas>().SortingOrder = SortingOrder;
        var page = root.AddComponent<LoadingPage>();
        // the wall swallows taps: the game below is not ready for them yet
        TemplateKit.Picture(TemplateKit.Fill("Wall", root.Transform), ThemePictures.White, Theme.Wall);

        // the brand as the case list shows it: the name in lamp amber, the line under it in secondary text
        var logo = TemplateKit.Place("Logo", root.Transform, new Vector2(0.5f, 0.62f), new Vector2(800f, 200f), Vector2.Zero);
        TemplateKit.LabelIn(logo.Transform, "TxtLogo", LogoKey, Theme.Title + 32, Theme.Lamp);
        var tagline = TemplateKit.Place("Tagline", root.Transform, new Vector2(0.5f, 0.62f), new Vector2(800f, 60f), new Vector2(0f, -130f));
        TemplateKit.LabelIn(tagline.Transform, "TxtTagline", TaglineKey, Theme.Small, Theme.TextSecondary);

        var bar = TemplateKit.Place("Progress", root.Transform, new Vector2(0.5f, 0.25f), new Vector2(720f, 12f), Vector2.Zero);
        // square ends: a pill's corners are far wider than this thin bar is tall
        TemplateKit.Picture(bar, ThemePictures.White, Theme.Panel);
        var fill = TemplateKit.Fill("Fill", bar.Transform);
        TemplateKit.Picture(fill, ThemePictures.White, Theme.Lamp);
        var slider = bar.GameObject.AddComponent<Slider>();
        slider.Interactable = false;
        slider.Transition = SelectableTransition.None;
        slider.FillRect = fill;
        slider.Value = 0f;
        page.progress = slider;

        // both filled in by the page itself
        var percent = TemplateKit.Place("ProgressText", root.Transform, new Vector2(0.5f, 0.25f), new Vector2(720f, 60f), new Vector2(0f, 56f));
        page.progressText = TemplateKit.Label(percent, string.Empty, Theme.Small, Theme.TextSecondary, TextAnchor.MiddleCenter);

        var version = TemplateKit.Place("VersionText", root.Transform, new Vector2(0.5f, 0f), new Vector2(720f, 60f), new Vector2(0f, 80f));
        page.versionText = TemplateKit.Label(version, string.Empty, Theme.Counter, Theme.TextSecondary, TextAnchor.MiddleCenter);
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
