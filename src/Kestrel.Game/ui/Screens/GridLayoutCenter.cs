/*
 * Moves a grid's unfilled last row to the middle when the object starts. The rebuild comes before
 * AlignLastRow because the shift is added to the current positions; a second call without a
 * rebuild between would shift the row again.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.UI;

namespace Kestrel.UI.Screens;

/// <summary>Centres the incomplete last row of a grid with a fixed column count.</summary>
public sealed class GridLayoutCenter : Behaviour
{
    internal GridLayoutGroup? gridLayout;

    protected override void Start()
    {
        gridLayout = GetComponent<GridLayoutGroup>();
        LayoutRebuilder.ForceRebuildLayoutImmediate(GameObject.RectTransform!);
        AlignLastRow();
    }

    public void AlignLastRow()
    {
        if (gridLayout is null)
        {
            return;
        }

        var t = Transform;
        int c = t.ChildCount;
        int n = Math.Max(1, gridLayout.ConstraintCount);
        int r = c % n;
        if (r == 0)
        {
            return;
        }

        float cell = gridLayout.CellSize.X;
        float spacing = gridLayout.Spacing.X;
        // Half the gap between a full row and the r leftover items: 5 children in 3 columns, cell
        // 100, spacing 10, give (320 - 210) / 2 = 55.
        float shift = ((cell * n + spacing * (n - 1)) - (cell * r + spacing * (r - 1))) * 0.5f;
        for (int i = c - r; i < c; i++)
        {
            if (t.GetChild(i) is RectTransform child)
            {
                child.AnchoredPosition += new Vector2(shift, 0f);
            }
        }
    }
}
