/*
 * Checks the object tree: lookup by path, child order, waking of templates, component search and
 * the swap of a plain transform for a RectTransform. A fresh World is made before each test and
 * disposed after it, and the objects that a test creates are never handed that world explicitly.
 * Marker is the probe: its Awake records how often it ran and whether a sibling could be found at
 * that moment, which shows when waking happens relative to building.
 */
using Kestrel.Engine;

namespace Kestrel.Engine.Tests.Core;

public sealed class HierarchyTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    private sealed class Marker : Behaviour
    {
        public int AwakeCount;
        public string? SiblingSeenAtAwake;

        protected override void Awake()
        {
            AwakeCount++;
            // Looks up to the parent and down again, so it stays null if Awake runs before the
            // sibling exists or before a parent is set.
            SiblingSeenAtAwake = Transform.Parent?.Find("Label")?.GameObject.Name;
        }
    }

    /// <summary>
    /// An empty segment is skipped, so "Panel//SendBtn" equals "Panel/SendBtn", and an empty path
    /// gives the starting object itself. A missing step gives null, not an exception.
    /// </summary>
    [Theory]
    [InlineData("Panel/SendBtn/Label", "Label")]
    [InlineData("Panel//SendBtn", "SendBtn")]
    [InlineData("Panel/Missing", null)]
    [InlineData("", "Root")]
    public void Find_by_path(string path, string? expected)
    {
        var root = GameObject.CreateUI("Root");
        var panel = GameObject.CreateUI("Panel", root.Transform);
        var btn = GameObject.CreateUI("SendBtn", panel.Transform);
        GameObject.CreateUI("Label", btn.Transform).SetActive(false); // inactive objects are found too
        Assert.Equal(expected, root.Transform.Find(path)?.GameObject.Name);
    }

    [Fact]
    public void Children_keep_their_order_and_sibling_index_moves_them()
    {
        var root = new GameObject("r");
        var a = new GameObject("a");
        var b = new GameObject("b");
        var c = new GameObject("c");
        foreach (var go in new[] { a, b, c })
        {
            go.Transform.SetParent(root.Transform);
        }

        c.Transform.SetAsFirstSibling();
        Assert.Equal(new[] { "c", "a", "b" }, Enumerable.Range(0, 3).Select(i => root.Transform.GetChild(i).Name));
        Assert.Equal(2, b.Transform.GetSiblingIndex());
        // a is already a child of root, so this move would close a loop and has to be refused.
        Assert.Throws<InvalidOperationException>(() => root.Transform.SetParent(a.Transform));
    }

    [Fact]
    public void Template_wakes_its_tree_only_after_it_is_built()
    {
        var template = new ObjectTemplate("Item", root =>
        {
            // Holder and its Marker come before Label on purpose: waking during the build would
            // leave SiblingSeenAtAwake null.
            var holder = GameObject.CreateUI("Holder", root.Transform);
            holder.AddComponent<Marker>();
            GameObject.CreateUI("Label", root.Transform);
        });
        var parent = GameObject.CreateUI("List");
        var a = GameObject.Instantiate(template, parent.Transform);
        var b = GameObject.Instantiate(template, parent.Transform);

        Assert.NotSame(a, b);
        Assert.Equal(2, parent.Transform.ChildCount);
        var marker = a.Transform.Find("Holder")!.GameObject.GetComponent<Marker>()!;
        Assert.Equal(1, marker.AwakeCount);
        Assert.Equal("Label", marker.SiblingSeenAtAwake); // the whole template existed when it woke
    }

    [Fact]
    public void Component_lookup_in_children_respects_inactive_flag()
    {
        var root = new GameObject("r");
        var child = new GameObject("c");
        child.Transform.SetParent(root.Transform);
        child.SetActive(false);
        child.AddComponent<Marker>();
        Assert.Null(root.GetComponentInChildren<Marker>());
        Assert.NotNull(root.GetComponentInChildren<Marker>(includeInactive: true));
        var list = new List<Marker>();
        root.GetComponentsInChildren(true, list);
        Assert.Single(list);
        // The component was added to an inactive object, so it can be found but has not woken.
        Assert.Equal(0, list[0].AwakeCount);
    }

    [Fact]
    public void Adding_a_rect_transform_replaces_the_plain_one_in_place()
    {
        var parent = new GameObject("p");
        var go = new GameObject("g");
        go.Transform.SetParent(parent.Transform);
        // The swap has to keep the parent link and the child slot, so both directions are checked
        // below.
        var rt = go.AddComponent<RectTransform>();
        Assert.Same(rt, go.Transform);
        Assert.Same(rt, parent.Transform.GetChild(0));
        Assert.Same(parent.Transform, rt.Parent);
    }
}
