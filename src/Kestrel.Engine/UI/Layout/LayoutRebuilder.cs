namespace Kestrel.Engine.UI;

/// <summary>
/// Rebuilds layouts. Marking finds the outermost layout group above a rectangle (the layout root) and queues it;
/// the queued roots are rebuilt once per frame in the layout phase, after the end-of-frame routines. A rebuild runs
/// two passes per axis, widths before heights: sizes bottom-up (<see cref="ILayoutElement"/> calculations), then
/// rectangles top-down (<see cref="ILayoutController"/>s, self-sizing ones first on each object).
/// </summary>
public static class LayoutRebuilder
{
    private static World? s_World;
    private static RebuildHook? s_Hook;
    private static bool s_Rebuilding;

    /// <summary>True while a rebuild runs; marks made then are dropped, as the rebuild covers them.</summary>
    public static bool IsRebuilding => s_Rebuilding;

    /// <summary>Queues the layout that <paramref name="rect"/> belongs to for the next layout phase.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        if (s_Rebuilding || rect.IsDestroyed || !rect.GameObject.ActiveInHierarchy)
        {
            return;
        }

        var root = rect;
        while (root.Parent is RectTransform parent && HasLive<ILayoutGroup>(parent))
        {
            root = parent;
        }

        if (root == rect && !HasLive<ILayoutController>(rect))
        {
            return;
        }

        var world = World.Current;
        if (world is null)
        {
            return;
        }

        HookFor(world).Mark(root);
    }

    /// <summary>Rebuilds the layout under <paramref name="rect"/> now (a list that must measure its new rows at once).</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        Rebuild(rect);
    }

    /// <summary>Rebuilds now what waits for the next layout phase (a report that must see the frame as it will be drawn).</summary>
    public static void RebuildPending()
    {
        if (s_Hook is not null && s_World == World.Current)
        {
            s_Hook.OnFramePhase(FramePhase.Layout);
        }
    }

    /// <summary>How many layout roots wait for the next layout phase.</summary>
    public static int PendingCount => s_Hook is not null && s_World == World.Current ? s_Hook.Count : 0;

    internal static void Rebuild(RectTransform root)
    {
        if (root.IsDestroyed || !root.GameObject.ActiveInHierarchy)
        {
            return;
        }

        bool outer = !s_Rebuilding;
        s_Rebuilding = true;
        try
        {
            CalculateInputs(root, horizontal: true);
            SetLayouts(root, horizontal: true);
            CalculateInputs(root, horizontal: false);
            SetLayouts(root, horizontal: false);
        }
        finally
        {
            if (outer)
            {
                s_Rebuilding = false;
            }
        }
    }

    private static RebuildHook HookFor(World world)
    {
        if (s_World != world || s_Hook is null)
        {
            s_Hook = new RebuildHook();
            s_World = world;
            world.AddHook(s_Hook);
        }

        return s_Hook;
    }

    // children first, so a group reads sizes its children have just calculated
    private static void CalculateInputs(RectTransform rect, bool horizontal)
    {
        if (!rect.GameObject.ActiveInHierarchy)
        {
            return;
        }

        for (int i = 0; i < rect.ChildCount; i++)
        {
            if (rect.GetChild(i) is RectTransform child)
            {
                CalculateInputs(child, horizontal);
            }
        }

        var components = rect.GameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutElement element && LayoutUtility.IsLive(components[i]))
            {
                if (horizontal)
                {
                    element.CalculateLayoutInputHorizontal();
                }
                else
                {
                    element.CalculateLayoutInputVertical();
                }
            }
        }
    }

    // parents first, so children are placed inside their final parent rectangle
    private static void SetLayouts(RectTransform rect, bool horizontal)
    {
        if (!rect.GameObject.ActiveInHierarchy)
        {
            return;
        }

        var components = rect.GameObject.Components;
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not ILayoutController controller || !LayoutUtility.IsLive(components[i]))
                {
                    continue;
                }

                if ((controller is ILayoutSelfController) != (pass == 0))
                {
                    continue;
                }

                if (horizontal)
                {
                    controller.SetLayoutHorizontal();
                }
                else
                {
                    controller.SetLayoutVertical();
                }
            }
        }

        for (int i = 0; i < rect.ChildCount; i++)
        {
            if (rect.GetChild(i) is RectTransform child)
            {
                SetLayouts(child, horizontal);
            }
        }
    }

    private static bool HasLive<T>(RectTransform rect) where T : class
    {
        var components = rect.GameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T && LayoutUtility.IsLive(components[i]))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The world's queue of layout roots, drained in the layout phase.</summary>
    private sealed class RebuildHook : IFrameHook
    {
        private readonly List<RectTransform> _marked = new();
        private readonly HashSet<RectTransform> _markedSet = new(ReferenceEqualityComparer.Instance);
        private readonly List<RectTransform> _working = new();
        private readonly List<RectTransform> _done = new();

        public int Count => _marked.Count;

        public void Mark(RectTransform root)
        {
            if (_markedSet.Add(root))
            {
                _marked.Add(root);
            }
        }

        public void OnFramePhase(FramePhase phase)
        {
            if (phase != FramePhase.Layout || _marked.Count == 0)
            {
                return;
            }

            _working.AddRange(_marked);
            _marked.Clear();
            _markedSet.Clear();
            // outer roots first; a root inside one already rebuilt was covered by it
            _working.Sort(DepthComparer.Instance);
            for (int i = 0; i < _working.Count; i++)
            {
                var root = _working[i];
                if (root.IsDestroyed || Covered(root))
                {
                    continue;
                }

                Rebuild(root);
                _done.Add(root);
            }

            _working.Clear();
            _done.Clear();
        }

        private bool Covered(RectTransform root)
        {
            for (int i = 0; i < _done.Count; i++)
            {
                if (root.IsChildOf(_done[i]))
                {
                    return true;
                }
            }

            return false;
        }
    }

    private sealed class DepthComparer : IComparer<RectTransform>
    {
        public static readonly DepthComparer Instance = new();

        public int Compare(RectTransform? x, RectTransform? y) => Depth(x!).CompareTo(Depth(y!));

        private static int Depth(Transform t)
        {
            int d = 0;
            for (var p = t.Parent; p is not null; p = p.Parent)
            {
                d++;
            }

            return d;
        }
    }
}
