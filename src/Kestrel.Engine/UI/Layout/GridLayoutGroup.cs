/*
 * Arranges children in equal cells and reports the space the grid needs. A rebuild first collects
 * the children and derives a width from the column count, then derives a height from the row
 * count, which in flexible mode depends on the width set in between. The final vertical pass works
 * out the grid's shape again from the actual rectangle, aligns the occupied block inside the
 * padding and writes both coordinates of each child. Cell sizes come from the grid alone; the
 * children's own layout sizes are not read.
 */
using System.Numerics;

namespace Kestrel.Engine.UI;

/// <summary>
/// Children in cells of one size, filled row by row (or column by column) from a start corner. The column count
/// follows from the width unless a fixed column or row count is given.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private GridCorner _startCorner;
    private GridAxis _startAxis;
    private Vector2 _cellSize = new(100f, 100f);
    private Vector2 _spacing;
    private GridConstraint _constraint;
    private int _constraintCount = 2;

    public GridCorner StartCorner
    {
        get => _startCorner;
        set => Set(ref _startCorner, value);
    }

    public GridAxis StartAxis
    {
        get => _startAxis;
        set => Set(ref _startAxis, value);
    }

    public Vector2 CellSize
    {
        get => _cellSize;
        set => Set(ref _cellSize, value);
    }

    public Vector2 Spacing
    {
        get => _spacing;
        set => Set(ref _spacing, value);
    }

    public GridConstraint Constraint
    {
        get => _constraint;
        set => Set(ref _constraint, value);
    }

    /// <summary>The fixed column or row count; at least 1.</summary>
    public int ConstraintCount
    {
        get => _constraintCount;
        // Zero and negative counts become 1, which keeps the divisions and remainders by this
        // count valid.
        set => Set(ref _constraintCount, Math.Max(1, value));
    }

    public override void CalculateLayoutInputHorizontal()
    {
        // The base call refills RectChildren, which the later passes reuse, so it must come before
        // the count is read.
        base.CalculateLayoutInputHorizontal();
        int count = RectChildren.Count;
        int minColumns;
        int preferredColumns;
        if (_constraint == GridConstraint.FixedColumnCount)
        {
            minColumns = preferredColumns = _constraintCount;
        }
        else if (_constraint == GridConstraint.FixedRowCount)
        {
            minColumns = preferredColumns = CeilDiv(count, _constraintCount);
        }
        else
        {
            minColumns = 1;
            // Aims for a roughly square grid: 10 children have a root of about 3.16, so 4 columns
            // are preferred, while the minimum stays at one column.
            preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(count));
        }

        // Each column is counted with a gap after it, then the last gap is taken off: 3 columns of
        // 100 with spacing 10 need 330 - 10 = 320 plus padding. The -1 states no opinion on
        // flexible size.
        SetLayoutInputForAxis(
            Padding.Horizontal + (_cellSize.X + _spacing.X) * minColumns - _spacing.X,
            Padding.Horizontal + (_cellSize.X + _spacing.X) * preferredColumns - _spacing.X,
            -1f,
            0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int count = RectChildren.Count;
        int minRows;
        if (_constraint == GridConstraint.FixedColumnCount)
        {
            minRows = CeilDiv(count, _constraintCount);
        }
        else if (_constraint == GridConstraint.FixedRowCount)
        {
            minRows = _constraintCount;
        }
        else
        {
            // The width is final by now, because the horizontal layout pass runs before this
            // calculation.
            float width = Size(RectTransform, 0);
            // One spacing is added because n cells have only n - 1 gaps: an inner width of 320
            // with cells of 100 and spacing 10 gives 330 / 110 = 3 columns. The 0.001 stops
            // rounding from losing a column that fits exactly, and a width too small for one cell
            // still gives 1.
            int cellCountX = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
            minRows = CeilDiv(count, cellCountX);
        }

        float minSpace = Padding.Vertical + (_cellSize.Y + _spacing.Y) * minRows - _spacing.Y;
        SetLayoutInputForAxis(minSpace, minSpace, -1f, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);

    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    private void SetCellsAlongAxis(int axis)
    {
        var children = RectChildren;
        int count = children.Count;
        if (axis == 0)
        {
            // widths only; both coordinates are set in the vertical pass, once the grid's height is known
            for (int i = 0; i < count; i++)
            {
                SetChildAlongAxis(children[i], 0, 0f, _cellSize.X);
            }

            return;
        }

        float width = Size(RectTransform, 0);
        float height = Size(RectTransform, 1);
        int cellCountX = 1;
        int cellCountY = 1;
        if (_constraint == GridConstraint.FixedColumnCount)
        {
            cellCountX = _constraintCount;
            if (count > cellCountX)
            {
                cellCountY = CeilDiv(count, cellCountX);
            }
        }
        else if (_constraint == GridConstraint.FixedRowCount)
        {
            cellCountY = _constraintCount;
            if (count > cellCountY)
            {
                cellCountX = CeilDiv(count, cellCountY);
            }
        }
        else
        {
            // A step of zero or less would put no limit on how many cells fit, so the count is
            // made unbounded here and clamped to the number of children below.
            cellCountX = _cellSize.X + _spacing.X <= 0f
                ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
            cellCountY = _cellSize.Y + _spacing.Y <= 0f
                ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((height - Padding.Vertical + _spacing.Y + 0.001f) / (_cellSize.Y + _spacing.Y)));
        }

        // Relies on the order of GridCorner: the remainder is 1 for the right corners (1 and 3),
        // the quotient is 1 for the lower ones (2 and 3).
        int cornerX = (int)_startCorner % 2;
        int cornerY = (int)_startCorner / 2;
        int cellsPerMainAxis;
        int actualX;
        int actualY;
        if (_startAxis == GridAxis.Horizontal)
        {
            cellsPerMainAxis = cellCountX;
            // Counts only the cells in use, so alignment moves the visible block: 2 children where
            // 5 columns fit give a block of 2 by 1.
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, count));
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, CeilDiv(count, cellsPerMainAxis)));
        }
        else
        {
            cellsPerMainAxis = cellCountY;
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, count));
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, CeilDiv(count, cellsPerMainAxis)));
        }

        // The padding is left out because GetStartOffset adds it.
        float requiredX = actualX * _cellSize.X + (actualX - 1) * _spacing.X;
        float requiredY = actualY * _cellSize.Y + (actualY - 1) * _spacing.Y;
        float startX = GetStartOffset(0, requiredX);
        float startY = GetStartOffset(1, requiredY);
        for (int i = 0; i < count; i++)
        {
            int posX;
            int posY;
            if (_startAxis == GridAxis.Horizontal)
            {
                // With 3 cells per row, child 4 lands in column 1 of row 1, both counted from
                // zero.
                posX = i % cellsPerMainAxis;
                posY = i / cellsPerMainAxis;
            }
            else
            {
                posX = i / cellsPerMainAxis;
                posY = i % cellsPerMainAxis;
            }

            if (cornerX == 1)
            {
                // Mirrors within the occupied block, not the whole rectangle: with 3 columns in
                // use, column 0 becomes 2.
                posX = actualX - 1 - posX;
            }

            if (cornerY == 1)
            {
                posY = actualY - 1 - posY;
            }

            SetChildAlongAxis(children[i], 0, startX + (_cellSize.X + _spacing.X) * posX, _cellSize.X);
            SetChildAlongAxis(children[i], 1, startY + (_cellSize.Y + _spacing.Y) * posY, _cellSize.Y);
        }
    }

    /// <summary>
    /// Rounds up, so 7 children in rows of 3 take 3 rows. A divisor of zero or less returns the
    /// count itself.
    /// </summary>
    private static int CeilDiv(int a, int b) => b <= 0 ? a : a / b + (a % b > 0 ? 1 : 0);

    /// <summary>
    /// Shared by the setters; writing an equal value queues no rebuild.
    /// </summary>
    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        SetDirty();
    }
}
