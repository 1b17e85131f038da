using System.Numerics;

namespace Kestrel.Engine.UI;

/// <summary>
/// Base of the groups that place their children. Positions are measured from the group's top-left corner inside
/// the padding (x to the right, y downwards), and each placed child is anchored to that corner; the group itself
/// reports the sizes its children need, so groups nest and a <see cref="ContentSizeFitter"/> can size one.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutGroup
{
    private readonly List<RectTransform> _rectChildren = new();
    private RectOffset _padding = new();
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    private Vector2 _totalMin;
    private Vector2 _totalPreferred;
    private Vector2 _totalFlexible;

    /// <summary>Space kept free inside the edges. Changing a field of it needs a <see cref="SetDirty"/>.</summary>
    public RectOffset Padding
    {
        get => _padding;
        set
        {
            _padding = value ?? new RectOffset();
            SetDirty();
        }
    }

    /// <summary>Where the children sit when they do not fill the group.</summary>
    public TextAnchor ChildAlignment
    {
        get => _childAlignment;
        set
        {
            if (_childAlignment != value)
            {
                _childAlignment = value;
                SetDirty();
            }
        }
    }

    public RectTransform RectTransform => GameObject.RectTransform ?? GameObject.AddComponent<RectTransform>();

    /// <summary>The children laid out by the last calculation: active, with a rectangle, not ignoring layout.</summary>
    protected List<RectTransform> RectChildren => _rectChildren;

    public virtual float MinWidth => _totalMin.X;

    public virtual float PreferredWidth => _totalPreferred.X;

    public virtual float FlexibleWidth => _totalFlexible.X;

    public virtual float MinHeight => _totalMin.Y;

    public virtual float PreferredHeight => _totalPreferred.Y;

    public virtual float FlexibleHeight => _totalFlexible.Y;

    public virtual int LayoutPriority => 0;

    public virtual void CalculateLayoutInputHorizontal()
    {
        _rectChildren.Clear();
        var t = RectTransform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (t.GetChild(i) is RectTransform child && child.GameObject.ActiveInHierarchy && !LayoutUtility.IsIgnored(child))
            {
                _rectChildren.Add(child);
            }
        }
    }

    public abstract void CalculateLayoutInputVertical();

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    /// <summary>Asks for a rebuild of this group's layout (after changing <see cref="Padding"/> in place, say).</summary>
    public void SetDirty()
    {
        if (GameObject.RectTransform is { } rect)
        {
            LayoutRebuilder.MarkLayoutForRebuild(rect);
        }
    }

    protected override void OnEnable()
    {
        RectTransform.Changed += OnOwnRectChanged;
        SetDirty();
    }

    protected override void OnDisable()
    {
        RectTransform.Changed -= OnOwnRectChanged;
        SetDirty();
    }

    // a new size from outside the layout (a script, a tween) re-lays the children
    private void OnOwnRectChanged(RectTransform rect)
    {
        if (!LayoutRebuilder.IsRebuilding)
        {
            LayoutRebuilder.MarkLayoutForRebuild(rect);
        }
    }

    protected float GetTotalMinSize(int axis) => axis == 0 ? _totalMin.X : _totalMin.Y;

    protected float GetTotalPreferredSize(int axis) => axis == 0 ? _totalPreferred.X : _totalPreferred.Y;

    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? _totalFlexible.X : _totalFlexible.Y;

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        if (axis == 0)
        {
            _totalMin.X = totalMin;
            _totalPreferred.X = totalPreferred;
            _totalFlexible.X = totalFlexible;
        }
        else
        {
            _totalMin.Y = totalMin;
            _totalPreferred.Y = totalPreferred;
            _totalFlexible.Y = totalFlexible;
        }
    }

    /// <summary>0 for left/top, 0.5 for the centre, 1 for right/bottom.</summary>
    protected float GetAlignmentOnAxis(int axis)
    {
        int a = (int)_childAlignment;
        return axis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
    }

    /// <summary>Where a block of the given size starts along an axis, after the padding and the alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.Horizontal : _padding.Vertical);
        float available = Size(RectTransform, axis);
        float surplus = available - required;
        return (axis == 0 ? _padding.Left : _padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child at a distance from the top-left corner along an axis, and sets its size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size, float scaleFactor = 1f)
    {
        AnchorToStart(child, axis);
        var d = child.SizeDelta;
        if ((axis == 0 ? d.X : d.Y) != size)
        {
            child.SizeDelta = axis == 0 ? new Vector2(size, d.Y) : new Vector2(d.X, size);
        }

        Place(child, axis, pos, size, scaleFactor);
    }

    /// <summary>Places a child along an axis without changing its size.</summary>
    protected static void PlaceChildAlongAxis(RectTransform child, int axis, float pos, float scaleFactor)
    {
        AnchorToStart(child, axis);
        Place(child, axis, pos, axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y, scaleFactor);
    }

    // anchors the child to the parent's left (x) or top (y) edge; writes only what changes, so a rebuild that
    // finds everything in place leaves every rectangle untouched
    private static void AnchorToStart(RectTransform child, int axis)
    {
        float anchor = axis == 0 ? 0f : 1f;
        var min = child.AnchorMin;
        var max = child.AnchorMax;
        if (axis == 0 ? (min.X != anchor || max.X != anchor) : (min.Y != anchor || max.Y != anchor))
        {
            child.AnchorMin = axis == 0 ? new Vector2(anchor, min.Y) : new Vector2(min.X, anchor);
            child.AnchorMax = axis == 0 ? new Vector2(anchor, max.Y) : new Vector2(max.X, anchor);
        }
    }

    private static void Place(RectTransform child, int axis, float pos, float size, float scaleFactor)
    {
        float pivot = axis == 0 ? child.Pivot.X : child.Pivot.Y;
        var p = child.AnchoredPosition;
        float along = axis == 0 ? pos + size * pivot * scaleFactor : -pos - size * (1f - pivot) * scaleFactor;
        var next = axis == 0 ? new Vector2(along, p.Y) : new Vector2(p.X, along);
        if (p != next)
        {
            child.AnchoredPosition = next;
        }
    }

    protected static float Size(RectTransform rect, int axis)
    {
        var s = rect.Rect.Size;
        return axis == 0 ? s.X : s.Y;
    }

    protected static float Scale(RectTransform rect, int axis) => axis == 0 ? rect.LocalScale.X : rect.LocalScale.Y;
}
