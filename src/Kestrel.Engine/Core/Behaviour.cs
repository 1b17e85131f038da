using System.Collections;

namespace Kestrel.Engine;

/// <summary>
/// A component with the engine lifecycle: Awake when its object first becomes active, OnEnable/OnDisable with its
/// object and its own <see cref="Enabled"/> flag, Start before its first Update, Update and LateUpdate every frame,
/// OnDestroy when it goes away (after OnDisable).
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    private bool _awoken;
    private bool _isLive; // the last state reported through OnEnable/OnDisable
    internal bool Started;
    internal bool Registered;
    internal long Sequence;

    /// <summary>Lower runs earlier in every per-frame phase; ties run in creation order.</summary>
    public virtual int ExecutionOrder => 0;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            RefreshLive();
        }
    }

    public bool IsActiveAndEnabled => _isLive;

    internal bool Awoken => _awoken;

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    internal void InvokeStart()
    {
        Started = true;
        Start();
    }

    internal void InvokeUpdate() => Update();

    internal void InvokeLateUpdate() => LateUpdate();

    internal override void InternalAwake()
    {
        if (_awoken)
        {
            return;
        }

        _awoken = true;
        World.Require().RegisterBehaviour(this);
        Awake();
        RefreshLive();
    }

    internal override void InternalActiveChanged()
    {
        if (!_awoken)
        {
            if (GameObject.ActiveInHierarchy)
            {
                if (GameObject.World.IsConstructing(GameObject))
                {
                    GameObject.World.DeferAwake(this);
                }
                else
                {
                    InternalAwake();
                }
            }

            return;
        }

        if (!GameObject.ActiveInHierarchy)
        {
            // deactivating the object stops its routines, even when the behaviour was already disabled
            StopAllCoroutines();
        }

        RefreshLive();
    }

    private void RefreshLive()
    {
        if (!_awoken || IsDestroyed)
        {
            return;
        }

        bool live = _enabled && GameObject.ActiveInHierarchy && !GameObject.IsDestroyed;
        if (live == _isLive)
        {
            return;
        }

        _isLive = live;
        if (live)
        {
            OnEnable();
        }
        else
        {
            OnDisable();
        }
    }

    internal override void InternalDestroy()
    {
        if (_isLive)
        {
            _isLive = false;
            OnDisable();
        }

        StopAllCoroutines();
        if (_awoken)
        {
            OnDestroy();
            World.Current?.UnregisterBehaviour(this);
        }
    }

    /// <summary>Starts a routine that runs over several frames, owned by this behaviour.</summary>
    public Routine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return World.Require().Routines.Start(this, routine);
    }

    public void StopCoroutine(Routine? routine)
    {
        if (routine is not null)
        {
            World.Current?.Routines.Stop(routine);
        }
    }

    public void StopAllCoroutines() => World.Current?.Routines.StopAll(this);
}
