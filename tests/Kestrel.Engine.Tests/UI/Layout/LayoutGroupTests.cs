/*
 * Checks where the vertical, horizontal and grid layout groups put their children and what sizes
 * they give them. Each test adds a group to the scene's 400 × 300 panel, adds children with
 * preferred or fixed sizes, and steps the scene so the layout runs. Results are read as rectangles
 * from the panel's top left corner, with y growing downwards, and compared with values worked out
 * by hand.
 */
using System.Numerics;
using Kestrel.Engine.UI;

namespace Kestrel.Engine.Tests.UI.Layout;

public sealed class LayoutGroupTests : IDisposable
{
    private readonly LayoutTestScene _scene = new();

    public void Dispose() => _scene.Dispose();

    // panel 400 × 300, padding l10 r20 t30 b40, spacing 5; children prefer 100 × 50 and 150 × 60
    [Theory]
    [InlineData(TextAnchor.UpperLeft, false, false, false, "10,30,100,50; 10,85,150,60")]
    [InlineData(TextAnchor.MiddleCenter, false, false, false, "145,87.5,100,50; 120,142.5,150,60")]
    [InlineData(TextAnchor.LowerRight, false, false, false, "280,145,100,50; 230,200,150,60")]
    [InlineData(TextAnchor.UpperLeft, true, true, false, "10,30,370,107.5; 10,142.5,370,117.5")]
    [InlineData(TextAnchor.UpperLeft, false, false, true, "10,95,100,50; 10,30,150,60")]
    public void Vertical_group_places_children_by_padding_spacing_alignment_and_expansion(
        TextAnchor alignment, bool expandWidth, bool expandHeight, bool reverse, string expected)
    {
        var group = _scene.Panel.GameObject.AddComponent<VerticalLayoutGroup>();
        group.Padding = new RectOffset(10, 20, 30, 40);
        group.Spacing = 5;
        group.ChildAlignment = alignment;
        group.ChildForceExpandWidth = expandWidth;
        group.ChildForceExpandHeight = expandHeight;
        group.ReverseArrangement = reverse;
        var a = _scene.Child("A");
        var b = _scene.Child("B");
        LayoutTestScene.Prefer(a, 100, 50);
        LayoutTestScene.Prefer(b, 150, 60);

        _scene.Step();

        var rects = LayoutTestScene.Rects(expected);
        // Expected rectangles are listed in the order the children were created, so the first one
        // belongs to A even when the arrangement is reversed.
        LayoutTestScene.Near(rects[0], _scene.InPanel(a), "first child");
        LayoutTestScene.Near(rects[1], _scene.InPanel(b), "second child");
        // The preferred size comes from padding, spacing and children alone, so it is the same for
        // each alignment and expansion: 185 high, and 180 wide from the widest child.
        Assert.Equal(30 + 50 + 5 + 60 + 40, group.PreferredHeight);
        Assert.Equal(150 + 30, group.PreferredWidth);
    }

    [Fact]
    public void Without_child_control_children_keep_their_own_size_and_are_only_placed()
    {
        var group = _scene.Panel.GameObject.AddComponent<VerticalLayoutGroup>();
        group.Padding = new RectOffset(10, 20, 30, 40);
        group.Spacing = 5;
        group.ChildControlWidth = false;
        group.ChildControlHeight = false;
        group.ChildForceExpandWidth = false;
        group.ChildForceExpandHeight = false;
        group.ChildAlignment = TextAnchor.UpperCenter;
        // With child control off, the sizes given here are the ones used for placing: the second
        // child starts at 30 + 40 + 5 = 75, not below the 200 that A prefers.
        var a = _scene.Child("A", 80, 40);
        var b = _scene.Child("B", 120, 30);
        LayoutTestScene.Prefer(a, 300, 200); // ignored: the group does not control sizes

        _scene.Step();

        // centred in the 370 inner width: (370 - 80) / 2 + 10
        LayoutTestScene.Near(new Vector4(155, 30, 80, 40), _scene.InPanel(a), "first child");
        LayoutTestScene.Near(new Vector4(135, 75, 120, 30), _scene.InPanel(b), "second child");
    }

    [Fact]
    public void Horizontal_group_shares_surplus_by_flexible_width_and_squeezes_towards_minimum()
    {
        var group = _scene.Panel.GameObject.AddComponent<HorizontalLayoutGroup>();
        group.Spacing = 10;
        group.ChildForceExpandWidth = false;
        group.ChildForceExpandHeight = false;
        var a = _scene.Child("A");
        var b = _scene.Child("B");
        // Both children get their preferred 50 first, and 400 - 10 - 100 = 290 is left over. A
        // takes a third of it and B two thirds, so B starts at 50 + 290 / 3 + 10. Heights stay at
        // the preferred 20 and 30, as expansion is off.
        LayoutTestScene.Prefer(a, 50, 20, flexW: 1);
        LayoutTestScene.Prefer(b, 50, 30, flexW: 2);

        _scene.Step();

        // 290 spare split 1:2
        LayoutTestScene.Near(new Vector4(0, 0, 50 + 290f / 3, 20), _scene.InPanel(a), "flexible 1");
        LayoutTestScene.Near(new Vector4(60 + 290f / 3, 0, 50 + 580f / 3, 30), _scene.InPanel(b), "flexible 2");

        // too narrow for the preferred sizes: both go half way from minimum (20) to preferred (100)
        group.Spacing = 0;
        // The minimums add up to 40 and the preferred widths to 200, so 120 is (120 - 40) / (200 -
        // 40) = 0.5 of the way. Each child gets 20 + 0.5 × 80 = 60.
        _scene.Panel.SizeDelta = new Vector2(120, 300);
        foreach (var le in new[] { a, b }.Select(r => r.GameObject.GetComponent<LayoutElement>()!))
        {
            le.MinWidth = 20;
            le.PreferredWidth = 100;
            // A negative value means no opinion, which takes the earlier flexible shares out of
            // the sum.
            le.FlexibleWidth = -1;
        }

        _scene.Step();

        LayoutTestScene.Near(new Vector4(0, 0, 60, 20), _scene.InPanel(a), "squeezed first");
        LayoutTestScene.Near(new Vector4(60, 0, 60, 30), _scene.InPanel(b), "squeezed second");
    }

    [Fact]
    public void Nested_groups_size_from_their_children_and_scale_counts_when_asked()
    {
        var outer = _scene.Panel.GameObject.AddComponent<VerticalLayoutGroup>();
        outer.ChildForceExpandWidth = false;
        outer.ChildForceExpandHeight = false;
        var row = _scene.Child("Row");
        var inner = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        inner.Spacing = 4;
        inner.ChildForceExpandWidth = false;
        inner.ChildForceExpandHeight = false;
        // Only the width is scaled: the half-size icon takes 20 of the row's width but still
        // counts its full 40 towards the row's height.
        inner.ChildScaleWidth = true;
        var icon = _scene.Child("Icon", parent: row);
        icon.LocalScale = new Vector3(0.5f, 0.5f, 1);
        LayoutTestScene.Prefer(icon, 40, 40);
        var label = _scene.Child("Label", parent: row);
        LayoutTestScene.Prefer(label, 60, 24);

        _scene.Step();

        // the row is as wide as 40 × 0.5 + 4 + 60 and as tall as its tallest child
        LayoutTestScene.Near(new Vector4(0, 0, 84, 40), _scene.InPanel(row), "row");
        // Measured from the row instead of the panel: 20 for the scaled icon plus 4 of spacing.
        LayoutTestScene.Near(new Vector4(24, 0, 60, 24), _scene.InPanel(label, row), "label after the scaled icon");
    }

    // cells 100 × 50, spacing 10 × 5, five children in a 400 × 300 panel
    [Theory]
    [InlineData(GridConstraint.FixedColumnCount, 3, GridCorner.UpperLeft, GridAxis.Horizontal, "0,0; 110,0; 220,0; 0,55; 110,55")]
    [InlineData(GridConstraint.FixedColumnCount, 3, GridCorner.LowerRight, GridAxis.Horizontal, "220,55; 110,55; 0,55; 220,0; 110,0")]
    [InlineData(GridConstraint.FixedRowCount, 2, GridCorner.UpperLeft, GridAxis.Vertical, "0,0; 0,55; 110,0; 110,55; 220,0")]
    [InlineData(GridConstraint.Flexible, 1, GridCorner.UpperRight, GridAxis.Horizontal, "220,0; 110,0; 0,0; 220,55; 110,55")]
    public void Grid_fills_cells_from_the_start_corner_along_the_start_axis(
        GridConstraint constraint, int count, GridCorner corner, GridAxis axis, string expected)
    {
        var grid = _scene.Panel.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 5);
        grid.Constraint = constraint;
        grid.ConstraintCount = count;
        grid.StartCorner = corner;
        grid.StartAxis = axis;
        // The 10 × 10 given here must not survive, because the grid sets each child to its cell
        // size.
        var cells = Enumerable.Range(0, 5).Select(i => _scene.Child("Cell" + i, 10, 10)).ToArray();

        _scene.Step();

        var positions = expected.Split(';').Select(p => p.Split(',').Select(v => float.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray()).ToArray();
        for (int i = 0; i < cells.Length; i++)
        {
            LayoutTestScene.Near(new Vector4(positions[i][0], positions[i][1], 100, 50), _scene.InPanel(cells[i]), "cell " + i);
        }
    }

    [Fact]
    public void A_fitted_grid_takes_the_size_of_its_fixed_columns_and_rows()
    {
        var grid = _scene.Panel.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 5);
        grid.Padding = new RectOffset(1, 2, 3, 4);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        var fitter = _scene.Panel.GameObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        fitter.VerticalFit = FitMode.PreferredSize;
        // Seven children in three columns need three rows, the last holding a single cell.
        for (int i = 0; i < 7; i++)
        {
            _scene.Child("Cell" + i);
        }

        _scene.Step();

        // Width is 1 + 2 of padding plus 3 × 100 + 2 × 10. Height is 3 + 4 of padding plus three
        // rows of 50 and two gaps of 5; the - 5 takes off the gap counted after the last row.
        Assert.Equal(new Vector2(3 + 320, 7 + 3 * 55 - 5), _scene.Panel.Rect.Size);
    }
}
