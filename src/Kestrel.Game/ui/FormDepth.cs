using Kestrel.Engine;
using Kestrel.Engine.UI;

namespace Kestrel.UI;

/// <summary>What the three form bases share: the root set-up at init and the canvas re-sort on a depth change.</summary>
internal static class FormDepth
{
    /// <summary>Root canvas with its own sort order, opacity control, root stretched over its parent.</summary>
    public static (Canvas Canvas, CanvasGroup Group, int OriginalDepth) InitRoot(GameObject root)
    {
        var canvas = root.GetOrAddComponent<Canvas>();
        canvas.OverrideSorting = true;
        int original = canvas.SortingOrder;
        var group = root.GetOrAddComponent<CanvasGroup>();
        var rt = root.RectTransform ?? root.AddComponent<RectTransform>();
        rt.AnchorMin = System.Numerics.Vector2.Zero;
        rt.AnchorMax = System.Numerics.Vector2.One;
        rt.AnchoredPosition = System.Numerics.Vector2.Zero;
        rt.SizeDelta = System.Numerics.Vector2.Zero;
        rt.LocalPosition = System.Numerics.Vector3.Zero;
        return (canvas, group, original);
    }

    /// <summary>
    /// Moves every canvas below the root (the root and inactive ones included) by the same amount, so the root
    /// lands on group depth + depth in group × factor + its authored order and nested canvases keep their offsets.
    /// </summary>
    public static void Resort(GameObject root, Canvas rootCanvas, List<Canvas> scratch, int oldDepth, int uiGroupDepth, int depthInUIGroup, int depthFactor, int originalDepth)
    {
        int delta = uiGroupDepth + depthInUIGroup * depthFactor - oldDepth + originalDepth;
        root.GetComponentsInChildren(true, scratch);
        for (int i = 0; i < scratch.Count; i++)
        {
            scratch[i].SortingOrder += delta;
        }

        scratch.Clear();
    }
}
