/*
 * Builds the case list and the folder card it repeats. Build sets up the MainView with the header,
 * the settings button and a scrolling column, then hands it the Item template and two card
 * backgrounds to choose from. BuildItem prepares every look a case can have, with solved and
 * failed stamps, a padlock and dimmed colours, and stores them in DramaItem, so that showing a
 * case only means switching between them. Stamp draws both marks, and the veil constants keep a
 * locked card's background and text equally dark.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.UI.Screens;
using static Kestrel.UI.Templates.TemplateKit;

namespace Kestrel.UI.Templates.Screens;

/// <summary>The case list: the logo on the wall, then the cases as folder cards with their case number as a tab.</summary>
internal static class MainViewTemplate
{
    public const string LogoKey = "UI/Main/Logo";
    public const string TaglineKey = "UI/Main/Tagline";
    public const string SolvedKey = "UI/Main/Solved";
    public const string FailedKey = "UI/Main/Failed";

    /// <summary>
    /// Static fields are set from top to bottom, so LockVeil and s_lockedCard, which BuildItem
    /// reads, are still unset at this point. The template may therefore only hold the builder here;
    /// running it this early would fail.
    /// </summary>
    public static readonly ObjectTemplate Item = new("DramaItem", BuildItem);

    public static readonly ObjectTemplate Screen = new("MainView", Build);

    private static void Build(GameObject go)
    {
        var view = go.AddComponent<MainView>();
        Panel(Fill("Background", go.Transform), Wall);
        var logo = Top("ImgLogo", go.Transform, 80, 200, 140);
        Panel(logo, Color.Clear);
        LabelIn(logo.Transform, "TxtLogo", LogoKey, Title + 32, Lamp);
        // Starts at 280, where the logo ends (80 + 200), and ends at 340, which leaves 40 before
        // the list at 380.
        LabelIn(Top("Tagline", go.Transform, 280, 60, 140).Transform, "TxtTagline", TaglineKey, Small, TextSecondary);

        // the settings sit in the header's corner, a round raised button with a cog
        var gear = Rect("BtnSettings", go.Transform, new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-36, -48), new Vector2(112, 112));
        var gearBg = Picture(gear, ThemePictures.Circle128, Raised);
        gearBg.PreserveAspect = true;
        var gearButton = gear.GameObject.AddComponent<Button>();
        gearButton.TargetGraphic = gearBg;
        gearButton.OnClick.AddListener(view.OpenSettings);
        // The cog ignores touches, so they reach the round picture behind it, which is the
        // button's target graphic.
        Picture(Place("Icon", gear.Transform, new Vector2(0.5f, 0.5f), new Vector2(64, 64), Vector2.Zero), ThemePictures.Gear, TextPrimary).RaycastTarget = false;
        view._btnSettings = gearButton;

        var viewport = Fill("Cases", go.Transform, 0, 40, 0, 380);
        var (_, content, _) = VerticalScroll(viewport, 36, new RectOffset(60, 60, 20, 40));
        view._itemParent = content;
        view._itemPrefab = Item;
        // the latest open case glows faintly in lamp amber; both are the theme's rounded folder card
        view._itemBgSprites = [ThemePictures.RoundedCard("CaseCard", PanelColor), ThemePictures.RoundedCard("CaseCardLatest", Color.FromHex("#2F2A22"))];
    }

    private static void BuildItem(GameObject go)
    {
        var rt = go.RectTransform!;
        rt.SizeDelta = new Vector2(0, 240);
        // Repeats the height for a parent layout that asks for a preferred one; the two values
        // must stay equal.
        go.AddComponent<LayoutElement>().PreferredHeight = 240;
        var item = go.AddComponent<DramaItem>();
        // Negative insets let the shadow stand out beyond the card: by one shadow size at the
        // sides and one and a half below, so it seems to fall downwards. At the top, 36 is added
        // because the card itself starts 36 below the item's edge.
        var shadow = Fill("Shadow", go.Transform, -Theme.ShadowSize, -Theme.ShadowSize * 1.5f, -Theme.ShadowSize, 36 - Theme.ShadowSize);
        CardShadowPicture(shadow);
        item._bg = Panel(Fill("Bg", go.Transform, 0, 0, 0, 36), PanelColor);
        // The sprite already carries the panel colour, and the tint multiplies it. Leaving the
        // tint that Panel has just set would darken the card twice.
        item._bg.Color = Color.White;
        item._bg.Sprite = ThemePictures.RoundedCard("CaseCard", PanelColor);
        // Sliced, so the rounded corners keep their shape while the middle stretches to the card's
        // width.
        item._bg.Type = ImageType.Sliced;
        // The tab is 44 high and the card starts 36 down, so the tab sticks out by 36 and overlaps
        // the card by 8.
        var tab = Rect("Tab", go.Transform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(24, 0), new Vector2(180, 44));
        Card(tab, Raised);
        item._txtNumber = LabelIn(tab.Transform, "TxtNumber", string.Empty, Counter, TextSecondary);
        item._btnView = go.AddComponent<Button>();
        item._btnView.TargetGraphic = item._bg;
        item._btnView.OnClick.AddListener(item.View);
        // The right inset of 260 leaves room for a stamp, 220 wide and 40 from the edge. The title
        // takes 60 to 130 from the top, and the description starts at 140.
        item._txtTitle = Label(Fill("TxtTitle", go.Transform, 40, 110, 260, 60), string.Empty, Heading, TextPrimary, TextAnchor.MiddleLeft);
        item._txtDesc = Label(Fill("TxtDesc", go.Transform, 40, 24, 260, 140), string.Empty, Small, TextSecondary, TextAnchor.UpperLeft);

        item._passMark = Stamp(go.Transform, "PassMark", SolvedKey, Solved).GameObject;
        item._failedMark = Stamp(go.Transform, "FailedMark", FailedKey, Failed).GameObject;
        // a locked case is drawn dimmed in its own colours rather than under a dark veil: a second full card of
        // blended pixels for every locked case was most of the list's overdraw
        item._lockedBg = s_lockedCard.Value;
        // Mixes 70 percent of the veil into the text: a red value of 1 becomes 0.3 * 1 + 0.7 *
        // 0.07 = 0.349. The result is stored for the item to use and not applied here.
        item._lockedTitle = Color.Lerp(TextPrimary, LockVeil, LockVeilAlpha);
        item._lockedDesc = Color.Lerp(TextSecondary, LockVeil, LockVeilAlpha);
        // Holds only the padlock. Its top inset of 36 matches the card's, so the padlock is
        // centred on the card and not on the item with its tab.
        var locked = Fill("LockState", go.Transform, 0, 0, 0, 36);
        var padlock = Rect("Padlock", locked.Transform, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-60, 0), new Vector2(72, 72));
        var padlockImage = padlock.GameObject.AddComponent<Image>();
        padlockImage.Sprite = ThemePictures.Padlock;
        padlockImage.Color = TextSecondary;
        padlockImage.RaycastTarget = false;
        item._lockState = locked.GameObject;
    }

    /// <summary>The dark a locked case fades into, and how far.</summary>
    private static readonly Color LockVeil = new(0.07f, 0.08f, 0.1f, 1f);
    /// <summary>
    /// Used for the locked background as well as for both text colours, so one change keeps them in
    /// step.
    /// </summary>
    private const float LockVeilAlpha = 0.7f;

    // one picture shared by every locked case
    private static readonly Lazy<Sprite> s_lockedCard = new(() => ThemePictures.RoundedCard("CaseCardLocked", Color.Lerp(PanelColor, LockVeil, LockVeilAlpha)));

    /// <summary>
    /// Creates a tilted mark at the card's right side and returns its root, hidden, for the caller
    /// to keep. Both marks get the same place, so only one should be shown at a time. Turning the
    /// root tilts frame and caption together.
    /// </summary>
    private static RectTransform Stamp(Transform parent, string name, string captionKey, Color color)
    {
        var rt = Rect(name, parent, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-40, -16), new Vector2(220, 80));
        // The frame ignores touches, so a tap on the stamp still opens the case.
        Picture(rt, ThemePictures.Stamp, color, sliced: true).RaycastTarget = false;
        LabelIn(rt.Transform, "Caption", captionKey, Body, color);
        rt.LocalEulerAngles = new Vector3(0, 0, -12f);
        rt.GameObject.SetActive(false);
        return rt;
    }
}
