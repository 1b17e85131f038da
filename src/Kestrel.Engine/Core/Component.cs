/*
 * Ties a piece of data or behaviour to its game object and forwards lookups, tag and name to it.
 * Attach must set the owner before anything reads GameObject, which throws until then. The
 * Internal hooks are empty here and overridden where a lifecycle is needed, as in Behaviour.
 * DestroyNow takes one component off a living object, while a transform takes its whole object
 * with it.
 */
namespace Kestrel.Engine;

/// <summary>A piece of data or behaviour attached to one game object.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a game object.");

    public Transform Transform => GameObject.Transform;

    public override string Name
    {
        // Falls back to the type name while unattached; the setter renames the whole game object
        // and throws when there is none.
        get => _gameObject?.Name ?? GetType().Name;
        set => GameObject.Name = value;
    }

    public string Tag
    {
        get => GameObject.Tag;
        set => GameObject.Tag = value;
    }

    internal void Attach(GameObject owner) => _gameObject = owner;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();

    public T GetOrAddComponent<T>() where T : Component, new() => GameObject.GetOrAddComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class => GameObject.GetComponentsInChildren(includeInactive, results);

    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>Called once when the owning object first becomes active in the hierarchy.</summary>
    internal virtual void InternalAwake()
    {
    }

    /// <summary>Called when the owning object's active-in-hierarchy state changes.</summary>
    internal virtual void InternalActiveChanged()
    {
    }

    internal virtual void InternalDestroy()
    {
    }

    internal override void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }

        if (this is Transform)
        {
            // a transform goes only with its object
            GameObject.DestroyNowInternal();
            return;
        }

        // The hook runs while the component is still listed and unmarked, so OnDisable and
        // OnDestroy can still reach its object and siblings.
        InternalDestroy();
        IsDestroyed = true;
        _gameObject?.RemoveComponentInternal(this);
    }
}
