namespace Kestrel.Engine.UI;

/// <summary>
/// Something a layout asks for its sizes. A negative value means "no opinion", so another element on the same
/// object (or the default) decides. The rebuild calls the horizontal calculation before any width is read and the
/// vertical one after all widths are set, so a wrapping text can report its height at its final width.
/// </summary>
public interface ILayoutElement
{
    float MinWidth { get; }

    float PreferredWidth { get; }

    float FlexibleWidth { get; }

    float MinHeight { get; }

    float PreferredHeight { get; }

    float FlexibleHeight { get; }

    /// <summary>Among elements on one object, the values of the highest priority that has an opinion win.</summary>
    int LayoutPriority { get; }

    void CalculateLayoutInputHorizontal();

    void CalculateLayoutInputVertical();
}
