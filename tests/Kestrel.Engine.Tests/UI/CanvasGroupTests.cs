/*
 * Checks how canvas groups combine along a chain of parents. Build makes a four-level hierarchy
 * with groups on the first and third levels, and each test sets both groups before asking the
 * static CanvasGroup methods for the effective value at a transform. A transform without a group
 * of its own takes the result of the groups above it.
 */
using Kestrel.Engine.UI;

namespace Kestrel.Engine.Tests.UI;

public sealed class CanvasGroupTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    // root (group a) / middle (no group) / inner (group b) / leaf
    private (CanvasGroup Outer, CanvasGroup Inner, Transform Leaf, Transform Middle) Build()
    {
        var root = GameObject.CreateUI("Root");
        var outer = root.AddComponent<CanvasGroup>();
        var middle = GameObject.CreateUI("Middle", root.Transform);
        var inner = GameObject.CreateUI("Inner", middle.Transform);
        var innerGroup = inner.AddComponent<CanvasGroup>();
        var leaf = GameObject.CreateUI("Leaf", inner.Transform);
        return (outer, innerGroup, leaf.Transform, middle.Transform);
    }

    [Theory]
    [InlineData(0.5f, 0.4f, false, 0.2f, 0.5f)]
    [InlineData(0.5f, 0.4f, true, 0.4f, 0.5f)]
    [InlineData(0f, 1f, false, 0f, 0f)]
    [InlineData(0f, 1f, true, 1f, 0f)]
    public void Alpha_multiplies_up_to_a_group_that_ignores_its_parents(float outerAlpha, float innerAlpha, bool ignore, float leafAlpha, float middleAlpha)
    {
        // With 0.5 outside and 0.4 inside, the leaf gets 0.5 × 0.4 = 0.2, or just 0.4 when the
        // inner group ignores its parents. Middle lies above the inner group, so it sees 0.5
        // either way.
        var (outer, inner, leaf, middle) = Build();
        outer.Alpha = outerAlpha;
        inner.Alpha = innerAlpha;
        inner.IgnoreParentGroups = ignore;

        Assert.Equal(leafAlpha, CanvasGroup.EffectiveAlpha(leaf), 5);
        Assert.Equal(middleAlpha, CanvasGroup.EffectiveAlpha(middle), 5);
    }

    [Theory]
    [InlineData(true, true, false, true)]
    [InlineData(false, true, false, false)]
    [InlineData(false, true, true, true)]
    [InlineData(true, false, true, false)]
    public void Interactable_and_raycast_blocking_need_every_group_up_to_an_ignoring_one(bool outerOn, bool innerOn, bool ignore, bool expected)
    {
        var (outer, inner, leaf, _) = Build();
        outer.Interactable = outerOn;
        inner.Interactable = innerOn;
        outer.BlocksRaycasts = outerOn;
        inner.BlocksRaycasts = innerOn;
        // Ignoring parents drops only the groups above. The inner group's own false still counts,
        // as the last row shows.
        inner.IgnoreParentGroups = ignore;

        Assert.Equal(expected, CanvasGroup.EffectiveInteractable(leaf));
        Assert.Equal(expected, CanvasGroup.EffectiveBlocksRaycasts(leaf));
    }
}
