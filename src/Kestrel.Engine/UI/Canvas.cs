using System.Numerics;

namespace Kestrel.Engine.UI;

/// <summary>
/// A drawing layer. A root canvas (no canvas above it) gives its rect transform the reference size, so the whole
/// UI is laid out at that size and scaled to the window by the host. Nested canvases keep their parent's order
/// unless they override sorting.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 DefaultReferenceSize = new(1080f, 1920f);

    private Vector2 _referenceSize = DefaultReferenceSize;
    private bool _overrideSorting;
    private int _sortingOrder;
    private int _version;

    public Canvas() => RectTransform.InvalidateAll();

    /// <summary>The size of a root canvas in UI units.</summary>
    public Vector2 ReferenceSize
    {
        get => _referenceSize;
        set
        {
            if (value.X <= 0f || value.Y <= 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), "A canvas needs a positive size.");
            }

            _referenceSize = value;
            _version++;
            RectTransform.InvalidateAll();
        }
    }

    /// <summary>When set, a nested canvas sorts by its own order instead of its parent's.</summary>
    public bool OverrideSorting
    {
        get => _overrideSorting;
        set { _overrideSorting = value; _version++; }
    }

    public int SortingOrder
    {
        get => _sortingOrder;
        set { _sortingOrder = value; _version++; }
    }

    /// <summary>Moves on whenever size or sorting changes.</summary>
    public int Version => _version;

    public bool IsRootCanvas => ParentCanvas is null;

    /// <summary>The topmost canvas above this one, or this one.</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var c = ParentCanvas; c is not null; c = c.ParentCanvas)
            {
                root = c;
            }

            return root;
        }
    }

    /// <summary>The order this canvas draws at: its own for a root or overriding canvas, its parent's otherwise.</summary>
    public int EffectiveSortingOrder
    {
        get
        {
            var c = this;
            while (!c._overrideSorting && c.ParentCanvas is { } parent)
            {
                c = parent;
            }

            return c._sortingOrder;
        }
    }

    /// <summary>The nearest canvas on an ancestor, not counting this object.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<Canvas>();
                if (c is not null)
                {
                    return c;
                }
            }

            return null;
        }
    }

    internal override void InternalDestroy() => RectTransform.InvalidateAll();
}
