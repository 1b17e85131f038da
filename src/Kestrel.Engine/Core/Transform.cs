/*
 * Keeps the tree links on both sides, a parent reference and the parent's ordered child list,
 * which must change together. A transform without a parent has its object in the world's root list
 * instead. SetParent is the normal way to move a node: it relinks, notifies through the virtual
 * hooks and then refreshes the active state. The hooks are empty here and let derived transforms
 * react to changes.
 */
using System.Numerics;

namespace Kestrel.Engine;

/// <summary>Position in the hierarchy (parent and ordered children) and the local position, rotation and scale.</summary>
public class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;
    private Vector3 _localPosition;
    private Vector3 _localEulerAngles;
    private Vector3 _localScale = Vector3.One;

    public Transform? Parent => _parent;

    public int ChildCount => _children.Count;

    /// <summary>
    /// This is the live list, not a copy: loops over it see children added or removed by callbacks.
    /// </summary>
    internal List<Transform> ChildList => _children;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null)
            {
                t = t._parent;
            }

            return t;
        }
    }

    public virtual Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            OnTransformChanged();
        }
    }

    /// <summary>Rotation as Euler angles in degrees; values beyond 360 are kept as given.</summary>
    public Vector3 LocalEulerAngles
    {
        get => _localEulerAngles;
        set
        {
            _localEulerAngles = value;
            OnTransformChanged();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            OnTransformChanged();
        }
    }

    public Transform GetChild(int index) => _children[index];

    public int GetSiblingIndex() => _parent is null ? GameObject.World.RootIndexOf(GameObject) : _parent._children.IndexOf(this);

    /// <summary>
    /// The index counts positions after this transform has been taken out, and is clamped to them.
    /// Moving A in A, B, C to index 2 leaves B, C and inserts at the end, giving B, C, A. Root
    /// objects are not reordered.
    /// </summary>
    public void SetSiblingIndex(int index)
    {
        if (_parent is null)
        {
            return;
        }

        var list = _parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        _parent.OnChildrenChanged();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>
    /// A transform counts as a child of itself, which is how SetParent also rejects parenting an
    /// object to itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
        {
            if (t == other)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Appends this transform as the last child of the new parent, or makes it a root for null.
    /// Local position, rotation and scale are not touched, so they now apply relative to the new
    /// parent.
    /// </summary>
    public void SetParent(Transform? parent)
    {
        if (parent == _parent)
        {
            return;
        }

        if (parent is not null && parent.IsChildOf(this))
        {
            throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant '{parent.Name}'.");
        }

        var world = GameObject.World;
        var old = _parent;
        if (old is null)
        {
            world.RemoveRoot(GameObject);
        }
        else
        {
            old._children.Remove(this);
            old.OnChildrenChanged();
        }

        _parent = parent;
        if (parent is null)
        {
            world.AddRoot(GameObject);
        }
        else
        {
            parent._children.Add(this);
            parent.OnChildrenChanged();
        }

        OnParentChanged();
        // Comes last because it reads the new parent's active state, and may wake or disable
        // behaviours that expect finished links.
        GameObject.RefreshActiveInHierarchy();
    }

    /// <summary>
    /// Finds a descendant by a path of child names separated by "/" ("Panel/SendBtn/Label").
    /// Inactive children are found too.
    /// </summary>
    public Transform? Find(string path)
    {
        // Empty parts are skipped, so "/Panel//SendBtn" equals "Panel/SendBtn" and an empty path
        // returns this transform. Among siblings of the same name the first is taken, with no
        // return to try another if a later part fails.
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        int start = 0;
        while (start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            var part = path.AsSpan(start, end - start);
            if (part.Length > 0)
            {
                Transform? next = null;
                var kids = current._children;
                for (int i = 0; i < kids.Count; i++)
                {
                    if (part.SequenceEqual(kids[i].GameObject.Name))
                    {
                        next = kids[i];
                        break;
                    }
                }

                if (next is null)
                {
                    return null;
                }

                current = next;
            }

            if (slash < 0)
            {
                break;
            }

            start = slash + 1;
        }

        return current;
    }

    /// <summary>The path of names from the root to this transform, joined by "/".</summary>
    public string GetPath()
    {
        var names = new List<string>();
        for (var t = this; t is not null; t = t._parent)
        {
            names.Add(t.GameObject.Name);
        }

        // Names were gathered from the leaf upwards. The result includes the root's own name,
        // whereas Find expects a path that begins below the transform it is called on.
        names.Reverse();
        return string.Join('/', names);
    }

    /// <summary>
    /// Takes over another transform's place in the tree, for swapping the transform type of a
    /// living object. Expects this one to have no children yet. Fields are written directly, so no
    /// change hooks run.
    /// </summary>
    internal void CopyHierarchyFrom(Transform old)
    {
        _parent = old._parent;
        _children.AddRange(old._children);
        foreach (var c in _children)
        {
            c._parent = this;
        }

        if (_parent is not null)
        {
            // Reuses the old slot instead of removing and adding, so the sibling order is kept.
            int i = _parent._children.IndexOf(old);
            _parent._children[i] = this;
        }

        _localPosition = old._localPosition;
        _localEulerAngles = old._localEulerAngles;
        _localScale = old._localScale;
        old._children.Clear();
        old._parent = null;
    }

    /// <summary>
    /// Unlike SetParent(null), this neither adds the object to the world's roots nor refreshes its
    /// active state, because the object is going away.
    /// </summary>
    internal void DetachFromParentForDestroy()
    {
        if (_parent is not null)
        {
            _parent._children.Remove(this);
            _parent.OnChildrenChanged();
            _parent = null;
        }
    }

    protected virtual void OnTransformChanged()
    {
    }

    protected virtual void OnParentChanged()
    {
    }

    /// <summary>
    /// Called on the parent after its child list has changed in membership or order, with the list
    /// already updated.
    /// </summary>
    protected virtual void OnChildrenChanged()
    {
    }
}
