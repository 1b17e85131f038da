/*
 * Keeps state machines for any owner type in one registry, updates them once per frame and shuts
 * them down. A machine sits both in _fsms, for lookup by owner type and name, and in _order, which
 * fixes the update order as creation order, so every add or removal must touch both. Update walks
 * a third list, _updating, filled and emptied within the call. The owner type is the static
 * TOwner, not the owner's runtime type.
 */
using Kestrel.Engine;

namespace Kestrel.Framework.Fsm;

/// <summary>
/// The state-machine manager: makes machines, keyed by owner type and name, updates the running ones every frame
/// and destroys them. The procedure machine is the procedure component's own and is not kept here.
/// </summary>
public sealed class FsmComponent : FrameworkComponent
{
    private readonly Dictionary<(Type Owner, string Name), IFsmDriver> _fsms = new();
    private readonly List<IFsmDriver> _order = new();
    private readonly List<IFsmDriver> _updating = new();

    public int Count => _fsms.Count;

    public IFsm<TOwner> CreateFsm<TOwner>(TOwner owner, params FsmState<TOwner>[] states) where TOwner : class
        => CreateFsm(string.Empty, owner, states);

    public IFsm<TOwner> CreateFsm<TOwner>(string name, TOwner owner, params FsmState<TOwner>[] states) where TOwner : class
        => CreateFsm(name, owner, (IEnumerable<FsmState<TOwner>>)states);

    public IFsm<TOwner> CreateFsm<TOwner>(string name, TOwner owner, IEnumerable<FsmState<TOwner>> states) where TOwner : class
    {
        ArgumentNullException.ThrowIfNull(name);
        var key = (typeof(TOwner), name);
        // Checked before Create, so a duplicate key leaves no half-registered machine whose states
        // have already been initialised.
        if (_fsms.ContainsKey(key))
        {
            throw new InvalidOperationException($"A state machine '{name}' over {typeof(TOwner).Name} already exists.");
        }

        var fsm = Fsm<TOwner>.Create(name, owner, states);
        _fsms.Add(key, fsm);
        _order.Add(fsm);
        return fsm;
    }

    public bool HasFsm<TOwner>(string name = "") where TOwner : class => _fsms.ContainsKey((typeof(TOwner), name));

    public IFsm<TOwner>? GetFsm<TOwner>(string name = "") where TOwner : class
        => _fsms.TryGetValue((typeof(TOwner), name), out var fsm) ? (IFsm<TOwner>)fsm : null;

    public bool DestroyFsm<TOwner>(string name = "") where TOwner : class
    {
        if (!_fsms.Remove((typeof(TOwner), name), out var fsm))
        {
            return false;
        }

        _order.Remove(fsm);
        fsm.Shutdown();
        return true;
    }

    public bool DestroyFsm<TOwner>(IFsm<TOwner> fsm) where TOwner : class
    {
        ArgumentNullException.ThrowIfNull(fsm);
        // The reference check protects a newer machine: if this one was destroyed and its name
        // reused, the stale handle gets false instead of destroying the successor.
        return _fsms.TryGetValue((typeof(TOwner), fsm.Name), out var kept) && ReferenceEquals(kept, fsm)
            && DestroyFsm<TOwner>(fsm.Name);
    }

    protected override void Update()
    {
        // a state may create or destroy machines from its update; walk a copy
        _updating.AddRange(_order);
        float elapse = Time.DeltaTime;
        float realElapse = Time.UnscaledDeltaTime;
        try
        {
            for (int i = 0; i < _updating.Count; i++)
            {
                var fsm = _updating[i];
                // A machine destroyed earlier in this pass is still in the copy and must be
                // skipped; one created during the pass gets its first update next frame.
                if (!fsm.IsDestroyed)
                {
                    fsm.Update(elapse, realElapse);
                }
            }
        }
        finally
        {
            _updating.Clear();
        }
    }

    protected override void OnDestroy()
    {
        // Both collections are emptied before any Shutdown, so a state that calls DestroyFsm while
        // leaving finds nothing and gets false, and the loop's array stays unchanged.
        var all = _order.ToArray();
        _order.Clear();
        _fsms.Clear();
        try
        {
            foreach (var fsm in all)
            {
                fsm.Shutdown();
            }
        }
        finally
        {
            base.OnDestroy();
        }
    }
}
