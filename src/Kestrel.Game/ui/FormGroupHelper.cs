/*
 * Gives a form group's root object its own sorted canvas and stretches that root over its parent.
 * Awake caches the canvas, and SetDepth stores the depth and applies it at once. Start applies the
 * stored depth again and sets the anchors.
 */
using Kestrel.Engine.UI;
using Kestrel.Framework.UI;

namespace Kestrel.UI;

/// <summary>Gives each form group a drawing layer of its own: a canvas on the group root sorted by the group's depth.</summary>
public sealed class FormGroupHelper : UIGroupHelperBase
{
    public const int DepthFactor = 1;

    private int m_Depth;
    private Canvas? m_CachedCanvas;

    protected override void Awake()
    {
        m_CachedCanvas = GameObject.GetOrAddComponent<Canvas>();
    }

    protected override void Start()
    {
        var canvas = m_CachedCanvas!;
        canvas.OverrideSorting = true;
        canvas.SortingOrder = m_Depth;
        var rt = GameObject.RectTransform ?? GameObject.AddComponent<Kestrel.Engine.RectTransform>();
        rt.AnchorMin = System.Numerics.Vector2.Zero;
        rt.AnchorMax = System.Numerics.Vector2.One;
        rt.AnchoredPosition = System.Numerics.Vector2.Zero;
        rt.SizeDelta = System.Numerics.Vector2.Zero;
        rt.LocalPosition = System.Numerics.Vector3.Zero;
    }

    public override void SetDepth(int depth)
    {
        base.SetDepth(depth);
        m_Depth = depth;
        // Covers a call that comes before Awake has cached the canvas: whichever runs first adds
        // it and the other finds it.
        m_CachedCanvas ??= GameObject.GetOrAddComponent<Canvas>();
        m_CachedCanvas.OverrideSorting = true;
        m_CachedCanvas.SortingOrder = depth * DepthFactor;
    }
}
