namespace Kestrel.Engine.UI;

/// <summary>Sets rectangles during a layout rebuild: all widths first (top-down), then all heights.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();

    void SetLayoutVertical();
}
