namespace Kestrel.Engine.UI;

/// <summary>Opacity over a whole subtree, and whether the subtree takes pointer input.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    /// <summary>0 to 1; multiplied into everything drawn below this object.</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>When set, groups above this one no longer affect it.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>The product of the alphas of the groups on this object and above, up to one that ignores its parents.</summary>
    public static float EffectiveAlpha(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        float alpha = 1f;
        for (var t = transform; t is not null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g is null)
            {
                continue;
            }

            alpha *= g._alpha;
            if (g.IgnoreParentGroups)
            {
                break;
            }
        }

        return alpha;
    }

    /// <summary>False when any group on this object or above (up to one that ignores its parents) is not interactable.</summary>
    public static bool EffectiveInteractable(Transform transform) => AllGroups(transform, interactable: true);

    /// <summary>False when any group on this object or above (up to one that ignores its parents) lets pointers through.</summary>
    public static bool EffectiveBlocksRaycasts(Transform transform) => AllGroups(transform, interactable: false);

    private static bool AllGroups(Transform transform, bool interactable)
    {
        ArgumentNullException.ThrowIfNull(transform);
        for (var t = transform; t is not null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g is null)
            {
                continue;
            }

            if (!(interactable ? g.Interactable : g.BlocksRaycasts))
            {
                return false;
            }

            if (g.IgnoreParentGroups)
            {
                break;
            }
        }

        return true;
    }
}
