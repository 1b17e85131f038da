/*
 * Measures and places children in a single row or column. CalcAlongAxis combines the children's
 * sizes into the group's own minimum, preferred and flexible totals, and SetChildrenAlongAxis
 * later reads those totals back to share out the actual size. For each axis the calculation must
 * therefore run first, with the same isVertical value, and RectChildren must already have been
 * filled by the base class's horizontal calculation. Both methods take child sizes from
 * GetChildSizes, so measuring and placing follow the same control and expand settings.
 */
namespace Kestrel.Engine.UI;

/// <summary>
/// Children in one row or one column. Along the main axis each child gets its preferred size (squeezed towards its
/// minimum when space is short, and sharing the surplus by flexible size); across it, it fills the inner size up
/// to its preferred size, or all of it when flexible. Without child control a child keeps its own size and is only
/// placed.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float _spacing;
    private bool _childForceExpandWidth = true;
    private bool _childForceExpandHeight = true;
    private bool _childControlWidth = true;
    private bool _childControlHeight = true;
    private bool _childScaleWidth;
    private bool _childScaleHeight;
    private bool _reverseArrangement;

    /// <summary>The gap between neighbouring children.</summary>
    public float Spacing
    {
        get => _spacing;
        set => Set(ref _spacing, value);
    }

    /// <summary>Children take a share of spare width even when they ask for no flexible width.</summary>
    public bool ChildForceExpandWidth
    {
        get => _childForceExpandWidth;
        set => Set(ref _childForceExpandWidth, value);
    }

    public bool ChildForceExpandHeight
    {
        get => _childForceExpandHeight;
        set => Set(ref _childForceExpandHeight, value);
    }

    /// <summary>The group sets its children's widths from their layout sizes.</summary>
    public bool ChildControlWidth
    {
        get => _childControlWidth;
        set => Set(ref _childControlWidth, value);
    }

    public bool ChildControlHeight
    {
        get => _childControlHeight;
        set => Set(ref _childControlHeight, value);
    }

    /// <summary>Children's scales count towards the space they take.</summary>
    public bool ChildScaleWidth
    {
        get => _childScaleWidth;
        set => Set(ref _childScaleWidth, value);
    }

    public bool ChildScaleHeight
    {
        get => _childScaleHeight;
        set => Set(ref _childScaleHeight, value);
    }

    /// <summary>Lays the last child out first.</summary>
    public bool ReverseArrangement
    {
        get => _reverseArrangement;
        set => Set(ref _reverseArrangement, value);
    }

    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool controlSize = axis == 0 ? _childControlWidth : _childControlHeight;
        bool useScale = axis == 0 ? _childScaleWidth : _childScaleHeight;
        bool forceExpand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;

        float totalMin = combinedPadding;
        float totalPreferred = combinedPadding;
        float totalFlexible = 0f;
        // True when the axis runs across the stacking direction: widths in a column, or heights in
        // a row.
        bool alongOtherAxis = isVertical ^ (axis == 1);
        var children = RectChildren;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            if (useScale)
            {
                // Layout sizes are in the child's own units, so scaling turns them into the space
                // taken up in the group.
                float s = Scale(child, axis);
                min *= s;
                preferred *= s;
                flexible *= s;
            }

            if (alongOtherAxis)
            {
                // Across the stack the largest child decides. The totals start at the padding, so
                // a group without children reports just that.
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                // Each child brings a gap after it and the surplus one is removed after the loop:
                // three children of 50 with spacing 10 and padding 20 give 20 + 180 - 10 = 190.
                totalMin += min + _spacing;
                totalPreferred += preferred + _spacing;
                totalFlexible += flexible;
            }
        }

        if (!alongOtherAxis && children.Count > 0)
        {
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }

        // Keeps the preferred total from falling below the minimum, so the range used for
        // squeezing in SetChildrenAlongAxis is not negative.
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = Size(RectTransform, axis);
        bool controlSize = axis == 0 ? _childControlWidth : _childControlHeight;
        bool useScale = axis == 0 ? _childScaleWidth : _childScaleHeight;
        bool forceExpand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        float alignmentOnAxis = GetAlignmentOnAxis(axis);
        bool alongOtherAxis = isVertical ^ (axis == 1);
        var children = RectChildren;
        int count = children.Count;

        if (alongOtherAxis)
        {
            float innerSize = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            for (int i = 0; i < count; i++)
            {
                var child = children[i];
                GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
                float scale = useScale ? Scale(child, axis) : 1f;
                // With an inner size of 180 in a group of 200, a child with minimum 50 and
                // preferred 100 gets 100, or 180 if it is flexible. With an inner size of 30 it
                // keeps its minimum of 50 and overflows.
                float required = ClampSoft(innerSize, min, flexible > 0f ? size : preferred);
                float start = GetStartOffset(axis, required * scale);
                if (controlSize)
                {
                    SetChildAlongAxis(child, axis, start, required, scale);
                }
                else
                {
                    float own = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                    // The child keeps its size, and the alignment shares out the slack in its
                    // cell: a cell of 180 around a child of 100, centred, shifts it by 40.
                    float offsetInCell = (required - own) * alignmentOnAxis;
                    PlaceChildAlongAxis(child, axis, start + offsetInCell, scale);
                }
            }

            return;
        }

        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float itemFlexibleMultiplier = 0f;
        float totalPreferred = GetTotalPreferredSize(axis);
        float totalMin = GetTotalMinSize(axis);
        float totalFlexible = GetTotalFlexibleSize(axis);
        float surplus = size - totalPreferred;
        if (surplus > 0f)
        {
            if (totalFlexible == 0f)
            {
                // Nothing can grow, so the whole block is shifted by the alignment. The stored
                // total includes the padding and GetStartOffset adds it again, hence the
                // subtraction.
                pos = GetStartOffset(axis, totalPreferred - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            }
            else if (totalFlexible > 0f)
            {
                // Space per unit of flexible size: a surplus of 90 over children with flexible 1
                // and 2 gives them 30 and 60.
                itemFlexibleMultiplier = surplus / totalFlexible;
            }
        }

        float minMaxLerp = 0f;
        if (totalMin != totalPreferred)
        {
            // How far each child moves from minimum to preferred: a size of 150 between totals of
            // 100 and 200 gives 0.5. Below the minimum it stays 0, so children keep their minimum
            // and overflow. The check above avoids dividing by zero when the totals match.
            minMaxLerp = Math.Clamp((size - totalMin) / (totalPreferred - totalMin), 0f, 1f);
        }

        for (int n = 0; n < count; n++)
        {
            // Reversing changes only the order of the visit; positions still advance from the left
            // or top.
            var child = children[_reverseArrangement ? count - 1 - n : n];
            GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            float scale = useScale ? Scale(child, axis) : 1f;
            // The flexible part is zero unless there is a surplus, and with a surplus the
            // interpolation has already reached the preferred size, so squeezing and growing do
            // not mix.
            float childSize = min + (preferred - min) * minMaxLerp + flexible * itemFlexibleMultiplier;
            if (controlSize)
            {
                SetChildAlongAxis(child, axis, pos, childSize, scale);
            }
            else
            {
                float own = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                float offsetInCell = (childSize - own) * alignmentOnAxis;
                PlaceChildAlongAxis(child, axis, pos + offsetInCell, scale);
            }

            // The child's size is unscaled, so the scale is applied here to match the space
            // counted in CalcAlongAxis.
            pos += childSize * scale + _spacing;
        }
    }

    private static void GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand, out float min, out float preferred, out float flexible)
    {
        if (!controlSize)
        {
            // A child the group does not control counts with its current size as both minimum and
            // preferred, so its cell cannot be squeezed.
            min = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
            preferred = min;
            flexible = 0f;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }

        if (forceExpand)
        {
            // This applies to uncontrolled children too: their cell grows with the surplus while
            // the child itself is only positioned inside it. A larger flexible size is kept.
            flexible = MathF.Max(flexible, 1f);
        }
    }

    // unlike Math.Clamp, tolerates a minimum above the maximum (the minimum wins)
    private static float ClampSoft(float value, float min, float max) => value < min ? min : value > max ? MathF.Max(min, max) : value;

    /// <summary>
    /// Stores the value and queues a rebuild only if it differs from the current one.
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
