/*
 * Builds the screen for choosing whom to question, and the suspect card it repeats. Build gives
 * the DramaRoleSelectView a grid as parent and Item as template for the cards, plus the answer
 * button's object and the story panel. The grid places and sizes the cards, so BuildItem sets no
 * size for the card itself. A tap on a card goes to its own InterrogatedRoleItem, while back and
 * answer go to the view.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.UI.Screens;
using static Kestrel.UI.Templates.TemplateKit;

namespace Kestrel.UI.Templates.Screens;

/// <summary>The suspects: title, story panel, a two-column grid of suspect cards and the pinned answer button.</summary>
internal static class DramaRoleSelectViewTemplate
{
    /// <summary>
    /// Also sets the grid's width: 440 * 2 + 40 = 920. The offsets inside BuildItem are chosen for
    /// a height of 360 and do not follow a change made here.
    /// </summary>
    public static readonly Vector2 CellSize = new(440, 360);
    public const float Spacing = 40f;

    public const string AnswerKey = "UI/Role/Answer";
    public const string ChatCountKey = InterrogatedRoleItem.ChatCountKey;

    public static readonly ObjectTemplate Item = new("InterrogatedRoleItem", BuildItem);

    public static readonly ObjectTemplate Screen = new("DramaRoleSelectView", Build);

    private static void Build(GameObject go)
    {
        var view = go.AddComponent<DramaRoleSelectView>();
        Panel(Fill("Background", go.Transform), Wall);
        BackButton(go.Transform, view.Back);
        view._txtTitle = Label(Top("TxtTitle", go.Transform, 24, 120, 170), string.Empty, Title, TextPrimary, TextAnchor.MiddleLeft);

        // Starts at 600, below the collapsed story panel, which ends at 170 + 360 = 530. Two rows
        // of cards take 360 * 2 + 40 = 760 of the height.
        var grid = Rect("Roles", go.Transform, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -600), new Vector2(CellSize.X * 2 + Spacing, 1100));
        var layout = grid.GameObject.AddComponent<GridLayoutGroup>();
        layout.CellSize = CellSize;
        layout.Spacing = new Vector2(Spacing, Spacing);
        // The column count is fixed to match the width computed above; changing one without the
        // other would leave the cards off centre or overflowing.
        layout.Constraint = GridConstraint.FixedColumnCount;
        layout.ConstraintCount = 2;
        view._itemParent = grid;
        view._itemPrefab = Item;

        var answer = Bottom("BtnResult", go.Transform, 60, 140, 140);
        Button(answer, Lamp, AnswerKey, Ink, view.Answer, Heading);
        view._btnResult = answer.GameObject;

        // last, so the expanded story covers the grid
        view._dramaContent = DramaContentTemplate.Build(go.Transform, 170, 240);
    }

    private static void BuildItem(GameObject go)
    {
        var item = go.AddComponent<InterrogatedRoleItem>();
        CardShadow(go.Transform);
        var card = Fill("Card", go.Transform);
        var bg = Card(card, Raised);
        // The button sits on the card's root, which has no picture of its own, so the card's
        // background serves as its target graphic.
        var button = go.AddComponent<Button>();
        button.TargetGraphic = bg;
        button.OnClick.AddListener(item.Interrogate);
        var avatar = Rect("Avatar", go.Transform, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(150, 150));
        item._portrait = PortraitBox(avatar, avatar: true, Title);
        // The parts are stacked by hand: avatar from 30 to 180, name from 200 to 264, count row
        // from 270 to 326, inside a card 360 high.
        item._txtRoleName = Label(Top("TxtRoleName", go.Transform, 200, 64, 16), string.Empty, Body, TextPrimary, TextAnchor.MiddleCenter);
        var count = Top("Count", go.Transform, 270, 56, 16);
        // inset at the sides only: the row is too low for the same margin above and below
        item._txtChatCaption = Label(Fill("Caption", count.Transform, left: 60, right: 60), ChatCountKey + Kestrel.Localization.LocalizationService.PluralOther, Small, TextSecondary, TextAnchor.MiddleLeft);
        // Anchored to the full height of the row, so a height of 0 means exactly as high as the
        // row. It shares the row with the caption, which is aligned left while the number is
        // aligned right.
        item._txtChatCount = Glyph(Rect("TxtChatCount", count.Transform, new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), new Vector2(-60, 0), new Vector2(80, 0)), "0", Body, Lamp, TextAnchor.MiddleRight);
        var dot = Rect("RedPoint", go.Transform, new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-16, -16), new Vector2(32, 32));
        // Lies on top of the card's corner, so it must ignore touches or a tap there would miss
        // the card's background.
        Picture(dot, ThemePictures.Circle128, Failed).RaycastTarget = false;
        item._redPoint = dot.GameObject;
    }
}
