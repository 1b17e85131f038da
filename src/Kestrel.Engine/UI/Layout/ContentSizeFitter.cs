/*
 * Resizes an object's own rectangle to its content's minimum or preferred size, one axis at a
 * time. LayoutRebuilder runs the horizontal fit, then the vertical one, before the other
 * controllers on the same object, so a group beside it places its children in the fitted
 * rectangle. Changing a mode, or enabling or disabling the component, only queues a rebuild.
 */
namespace Kestrel.Engine.UI;

/// <summary>Gives its own rectangle the minimum or preferred size of its content (a text, a layout group).</summary>
public sealed class ContentSizeFitter : Behaviour, ILayoutSelfController
{
    private FitMode _horizontalFit;
    private FitMode _verticalFit;

    public FitMode HorizontalFit
    {
        get => _horizontalFit;
        set
        {
            if (_horizontalFit != value)
            {
                _horizontalFit = value;
                SetDirty();
            }
        }
    }

    public FitMode VerticalFit
    {
        get => _verticalFit;
        set
        {
            if (_verticalFit != value)
            {
                _verticalFit = value;
                SetDirty();
            }
        }
    }

    public void SetLayoutHorizontal() => Fit(0, _horizontalFit);

    public void SetLayoutVertical() => Fit(1, _verticalFit);

    protected override void OnEnable() => SetDirty();

    protected override void OnDisable() => SetDirty();

    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained || GameObject.RectTransform is not { } rect)
        {
            return;
        }

        // During a rebuild the sizes for this axis were calculated just before, so a height is
        // read after the widths are set.
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rect, axis) : LayoutUtility.GetPreferredSize(rect, axis);
        var current = rect.Rect.Size;
        if ((axis == 0 ? current.X : current.Y) != size)
        {
            rect.SetSizeWithCurrentAnchors((RectAxis)axis, size);
        }
    }

    private void SetDirty()
    {
        if (GameObject.RectTransform is { } rect)
        {
            LayoutRebuilder.MarkLayoutForRebuild(rect);
        }
    }
}
