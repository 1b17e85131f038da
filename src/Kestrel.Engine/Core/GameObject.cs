/*
 * Holds an object's components and its single transform, and turns activity, construction and
 * destruction into lifecycle calls on them. The effective active state is cached and recomputed
 * down the tree by RefreshActiveInHierarchy, which SetActive and Transform.SetParent call. An
 * added component wakes at once if the object is active, or waits in the world's queue while a
 * template is being built. Destruction runs bottom-up, and the object is marked destroyed only
 * after its components' callbacks have run.
 */
namespace Kestrel.Engine;

/// <summary>
/// A named node of the world: a tag, an active flag, a transform (parent and ordered children) and components.
/// Created objects belong to <see cref="World.Current"/>.
/// </summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private string _name;

    /// <summary>
    /// Every object starts as an active root of the current world. The active state is set
    /// directly, without callbacks, because the transform is the only component so far.
    /// </summary>
    public GameObject(string name = "GameObject", bool ui = false)
    {
        _name = name;
        World = World.Require();
        Transform = ui ? new RectTransform() : new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        World.AddRoot(this);
        _activeInHierarchy = true;
    }

    /// <summary>Creates a UI object (with a rect transform) under a parent.</summary>
    public static GameObject CreateUI(string name, Transform? parent = null)
    {
        var go = new GameObject(name, ui: true);
        if (parent is not null)
        {
            // The object was born an active root; SetParent takes it off the root list and makes
            // it inactive if the parent is inactive.
            go.Transform.SetParent(parent);
        }

        return go;
    }

    public World World { get; }

    public override string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    public string Tag { get; set; } = "Untagged";

    public Transform Transform { get; private set; }

    public RectTransform? RectTransform => Transform as RectTransform;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy;

    public int Layer { get; set; }

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value)
        {
            return;
        }

        _activeSelf = value;
        RefreshActiveInHierarchy();
    }

    /// <summary>
    /// Recomputes the effective state from the own flag and the parent's cached state, so the
    /// parent must be up to date first. An unchanged result ends the walk, since nothing below can
    /// differ: a child switched off by its own flag stays false when its parent is turned on, and
    /// its subtree is skipped.
    /// </summary>
    internal void RefreshActiveInHierarchy()
    {
        var parent = Transform.Parent;
        bool now = _activeSelf && !IsDestroyed && (parent is null || parent.GameObject.ActiveInHierarchy);
        if (now == _activeInHierarchy)
        {
            return;
        }

        // Stored before the callbacks because Behaviour reads ActiveInHierarchy in them, and the
        // children compute their own state from it.
        _activeInHierarchy = now;
        // components of this object first, then children in order, as a parent comes alive before its children
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (!c.IsDestroyed)
            {
                c.InternalActiveChanged();
            }
        }

        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].GameObject.RefreshActiveInHierarchy();
        }
    }

    /// <summary>Wakes every behaviour of a freshly built subtree that is active; used after construction.</summary>
    internal void AwakeTree()
    {
        if (!_activeInHierarchy)
        {
            return;
        }

        for (int i = 0; i < _components.Count; i++)
        {
            _components[i].InternalActiveChanged();
        }

        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].GameObject.AwakeTree();
        }
    }

    public T AddComponent<T>() where T : Component, new()
    {
        // An object has exactly one transform, so asking for a transform type returns or upgrades
        // the existing one instead of adding a second.
        if (typeof(Transform).IsAssignableFrom(typeof(T)))
        {
            return (T)(Component)ReplaceTransform(typeof(T));
        }

        var c = new T();
        AddInternal(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        }

        if (typeof(Transform).IsAssignableFrom(type))
        {
            return ReplaceTransform(type);
        }

        // Needs a public parameterless constructor; without one CreateInstance throws. The generic
        // overload has this checked by its new() constraint.
        var c = (Component)Activator.CreateInstance(type)!;
        AddInternal(c);
        return c;
    }

    /// <summary>
    /// Attaches before waking, because Awake may use GameObject. On an active object outside
    /// construction, a behaviour's Awake and OnEnable have run by the time AddComponent returns. On
    /// an inactive object nothing is called until RefreshActiveInHierarchy turns it active.
    /// </summary>
    private void AddInternal(Component c)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add a component to the destroyed object '{Name}'.");
        }

        c.Attach(this);
        _components.Add(c);
        if (_activeInHierarchy)
        {
            // While a template is being built the component is only queued, so its Awake sees the
            // finished and placed tree.
            if (World.IsConstructing(this))
            {
                World.DeferAwake(c);
            }
            else
            {
                c.InternalAwake();
            }
        }
    }

    /// <summary>
    /// Allows one change only, from a plain Transform to a RectTransform. Asking for the exact type
    /// already present returns it, and any other request throws, including a plain Transform on a
    /// UI object.
    /// </summary>
    private Transform ReplaceTransform(Type type)
    {
        if (Transform.GetType() == type)
        {
            return Transform;
        }

        if (type != typeof(RectTransform) || Transform is RectTransform)
        {
            throw new InvalidOperationException($"'{Name}' already has a transform of type {Transform.GetType().Name}.");
        }

        var old = Transform;
        var rt = new RectTransform();
        rt.Attach(this);
        rt.CopyHierarchyFrom(old);
        // The new transform takes over the old one's slot, keeping component order. References to
        // the old transform now point to one without parent or children, so callers must read
        // Transform again.
        _components[_components.IndexOf(old)] = rt;
        Transform = rt;
        return rt;
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    /// <summary>
    /// Returns the first match in the order of the component list; T may also be an interface or
    /// base class. Destroyed components are skipped.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T t && !_components[i].IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (type.IsInstanceOfType(_components[i]) && !_components[i].IsDestroyed)
            {
                return _components[i];
            }
        }

        return null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T t && !_components[i].IsDestroyed)
            {
                results.Add(t);
            }
        }
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object has no active descendants, so the whole subtree can be skipped here.
        if (!includeInactive && !_activeInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Adds this object's and all descendants' components of type T, depth first in hierarchy order.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !_activeInHierarchy)
        {
            return;
        }

        // Matches are appended and the list is never cleared here, which lets the recursion share
        // it; a caller reusing a list must empty it first.
        GetComponents(results);
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].GameObject.GetComponentsInChildren(includeInactive, results);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // The search starts at this object itself and, unlike the search in children, does not
        // look at the active state.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    internal void RemoveComponentInternal(Component c) => _components.Remove(c);

    internal override void DestroyNow() => DestroyNowInternal();

    internal void DestroyNowInternal()
    {
        if (IsDestroyed)
        {
            return;
        }

        // children first, so that nothing outlives its parent
        var children = Transform.ChildList;
        // Runs backwards because each destroyed child removes itself from this same list; with
        // three children the indices 2, 1, 0 stay valid.
        for (int i = children.Count - 1; i >= 0; i--)
        {
            children[i].GameObject.DestroyNowInternal();
        }

        for (int i = _components.Count - 1; i >= 0; i--)
        {
            var c = _components[i];
            // The transform is kept until last so that OnDisable and OnDestroy can still walk the
            // hierarchy. A component destroyed earlier is not called twice.
            if (c is Transform || c.IsDestroyed)
            {
                continue;
            }

            c.InternalDestroy();
            c.IsDestroyed = true;
        }

        Transform.DetachFromParentForDestroy();
        // Does nothing for an object that had a parent, as only parentless objects are in the root
        // list.
        World.RemoveRoot(this);
        Transform.IsDestroyed = true;
        IsDestroyed = true;
        // Set without callbacks, since InternalDestroy has already sent OnDisable to the live
        // behaviours.
        _activeInHierarchy = false;
    }

    /// <summary>Finds a root object of the current world by name.</summary>
    public static GameObject? Find(string name) => World.Require().FindRoot(name);

    /// <summary>Creates an object from a template under a parent (or at the root).</summary>
    public static GameObject Instantiate(ObjectTemplate template, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        // The template's builder runs inside this call. Behaviours wake before it returns, unless
        // it is nested in another template's build; then they wait until the outermost one is
        // done.
        return World.Require().Instantiate(template, parent);
    }
}
