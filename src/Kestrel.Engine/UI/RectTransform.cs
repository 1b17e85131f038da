using System.Numerics;
using Kestrel.Engine.UI;

namespace Kestrel.Engine;

/// <summary>
/// A transform that lays a rectangle out in its parent's rectangle: anchors, pivot, position and size.
/// The Y axis points up: anchor (0,0) is the parent's bottom-left corner, (1,1) its top-right corner.
/// </summary>
/// <remarks>
/// The anchored position (the pivot's offset from the point the anchors give inside the parent rectangle) and the
/// size delta are what is stored; the local position and the rectangle follow from them and the parent. A root
/// (no rect-transform parent) takes its size from a <see cref="Canvas"/> on it, or from its own size delta.
/// Rectangles are recomputed only after some rect transform changed somewhere (<see cref="LayoutVersion"/>), so
/// reading them every frame costs nothing in steady state.
/// </remarks>
public sealed class RectTransform : Transform
{
    private static int s_layoutVersion;

    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);
    private int _version;

    private int _cacheStamp = -1;
    private RectF _cachedRect;
    private Vector2 _cachedReference;

    public RectTransform() => MarkChanged();

    /// <summary>Moves on whenever any rect transform, canvas size or rect hierarchy changes.</summary>
    public static int LayoutVersion => s_layoutVersion;

    /// <summary>Moves on whenever one of this transform's own properties changes.</summary>
    public int Version => _version;

    /// <summary>Raised after one of this transform's own properties changed.</summary>
    public event Action<RectTransform>? Changed;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set { _anchorMin = value; MarkChanged(); }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set { _anchorMax = value; MarkChanged(); }
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set { _pivot = value; MarkChanged(); }
    }

    /// <summary>Position of the pivot relative to the anchors' reference point.</summary>
    public Vector2 AnchoredPosition
    {
        // the base position holds the anchored position; LocalPosition adds the reference point
        get
        {
            var p = base.LocalPosition;
            return new Vector2(p.X, p.Y);
        }

        set => base.LocalPosition = new Vector3(value.X, value.Y, base.LocalPosition.Z);
    }

    /// <summary>Size beyond the distance between the anchors (the plain size when both anchors meet).</summary>
    public Vector2 SizeDelta
    {
        get => RootCanvasSize(out var size) ? size : _sizeDelta;
        set { _sizeDelta = value; MarkChanged(); }
    }

    /// <summary>The pivot's position in the parent's space (relative to the parent's pivot).</summary>
    public override Vector3 LocalPosition
    {
        get
        {
            var p = base.LocalPosition;
            var r = ReferencePoint;
            return new Vector3(p.X + r.X, p.Y + r.Y, p.Z);
        }

        set
        {
            var r = ReferencePoint;
            base.LocalPosition = new Vector3(value.X - r.X, value.Y - r.Y, value.Z);
        }
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var max = OffsetMax;
            _sizeDelta = max - value;
            AnchoredPosition = value + _sizeDelta * _pivot;
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var min = OffsetMin;
            _sizeDelta = value - min;
            AnchoredPosition = min + _sizeDelta * _pivot;
        }
    }

    /// <summary>The rectangle in this transform's own space: its origin is the pivot (x = -pivot.x * width ...).</summary>
    public RectF Rect
    {
        get
        {
            Refresh();
            return _cachedRect;
        }
    }

    /// <summary>The rectangle in root canvas space: origin at the root's lower-left corner, parents' positions and scales applied.</summary>
    public RectF WorldRect
    {
        get
        {
            var r = Rect;
            var min = r.Min;
            var max = r.Max;
            RectTransform t = this;
            while (t.Parent is RectTransform parent)
            {
                var lp = t.LocalPosition;
                var s = t.LocalScale;
                var o = new Vector2(lp.X, lp.Y);
                var sc = new Vector2(s.X, s.Y);
                min = o + sc * min;
                max = o + sc * max;
                t = parent;
            }

            var rootMin = t.Rect.Min;
            min -= rootMin;
            max -= rootMin;
            return RectF.MinMax(MathF.Min(min.X, max.X), MathF.Min(min.Y, max.Y), MathF.Max(min.X, max.X), MathF.Max(min.Y, max.Y));
        }
    }

    /// <summary>The root rect transform above this one (itself when it has no rect-transform parent).</summary>
    public RectTransform RootRect
    {
        get
        {
            var t = this;
            while (t.Parent is RectTransform p)
            {
                t = p;
            }

            return t;
        }
    }

    private Vector2 ReferencePoint
    {
        get
        {
            Refresh();
            return _cachedReference;
        }
    }

    /// <summary>Writes the corners in root canvas space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("Four corners are needed.", nameof(corners));
        }

        var r = WorldRect;
        corners[0] = new Vector2(r.XMin, r.YMin);
        corners[1] = new Vector2(r.XMin, r.YMax);
        corners[2] = new Vector2(r.XMax, r.YMax);
        corners[3] = new Vector2(r.XMax, r.YMin);
    }

    /// <summary>Sets the size along one axis, keeping anchors and pivot: the size delta takes up the difference.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        int i = (int)axis;
        float parentSize = Parent is RectTransform p ? Component(p.Rect.Size, i) : 0f;
        float anchorSpan = Component(_anchorMax, i) - Component(_anchorMin, i);
        _sizeDelta = With(_sizeDelta, i, size - parentSize * anchorSpan);
        MarkChanged();
    }

    /// <summary>Pins the rectangle to one edge of the parent, at a distance (inset) and with a size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        int i = edge is RectEdge.Top or RectEdge.Bottom ? 1 : 0;
        bool far = edge is RectEdge.Top or RectEdge.Right;
        float anchor = far ? 1f : 0f;
        _anchorMin = With(_anchorMin, i, anchor);
        _anchorMax = With(_anchorMax, i, anchor);
        _sizeDelta = With(_sizeDelta, i, size);
        float pivot = Component(_pivot, i);
        float pos = far ? -inset - size * (1f - pivot) : inset + size * pivot;
        AnchoredPosition = With(AnchoredPosition, i, pos);
    }

    /// <summary>Marks every cached rectangle stale; canvases call it when their size changes.</summary>
    internal static void InvalidateAll() => s_layoutVersion++;

    protected override void OnTransformChanged() => MarkChanged();

    protected override void OnParentChanged() => MarkChanged();

    // a layout group re-lays its children when one is added, removed or reordered
    protected override void OnChildrenChanged() => LayoutRebuilder.MarkLayoutForRebuild(this);

    // ...and when one is switched on or off
    internal override void InternalActiveChanged()
    {
        if (Parent is RectTransform parent && !IsDestroyed)
        {
            LayoutRebuilder.MarkLayoutForRebuild(parent);
        }
    }

    private void MarkChanged()
    {
        _version++;
        s_layoutVersion++;
        Changed?.Invoke(this);
    }

    private void Refresh()
    {
        if (_cacheStamp == s_layoutVersion)
        {
            return;
        }

        Vector2 size;
        Vector2 reference;
        if (Parent is RectTransform p)
        {
            var pr = p.Rect;
            var pmin = pr.Min;
            var psize = pr.Size;
            var amin = pmin + _anchorMin * psize;
            var amax = pmin + _anchorMax * psize;
            size = (amax - amin) + _sizeDelta;
            reference = amin + (amax - amin) * _pivot;
        }
        else
        {
            size = RootCanvasSize(out var canvasSize) ? canvasSize : _sizeDelta;
            reference = Vector2.Zero;
        }

        _cachedRect = new RectF(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        _cachedReference = reference;
        _cacheStamp = s_layoutVersion;
    }

    private bool RootCanvasSize(out Vector2 size)
    {
        if (Parent is not RectTransform && TryGetCanvas(out var canvas))
        {
            size = canvas.ReferenceSize;
            return true;
        }

        size = default;
        return false;
    }

    private bool TryGetCanvas(out Canvas canvas)
    {
        var c = GameObject.GetComponent<Canvas>();
        canvas = c!;
        return c is not null;
    }

    private static float Component(Vector2 v, int i) => i == 0 ? v.X : v.Y;

    private static Vector2 With(Vector2 v, int i, float value) => i == 0 ? new Vector2(value, v.Y) : new Vector2(v.X, value);
}
