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
}
