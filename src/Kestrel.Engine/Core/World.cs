using Kestrel.Engine.Routines;
using Kestrel.Engine.Tweening;

namespace Kestrel.Engine;

/// <summary>
/// The scene: every live object, the clock, the routine runner and the tween manager, and the frame loop.
/// One world is current at a time; objects created while it is current belong to it.
/// </summary>
public sealed class World : IDisposable
{
    [ThreadStatic] private static bool s_InFrame;
    private static World? s_Current;

    private readonly List<GameObject> _roots = new();
    private readonly List<Behaviour?> _behaviours = new(256);
    private readonly List<Behaviour> _pendingAdd = new(64);
    private readonly List<EngineObject> _destroyQueue = new(32);
    private readonly List<EngineObject> _destroyScratch = new(32);
    private readonly List<Component> _constructionPending = new(64);
    private readonly List<IFrameHook> _hooks = new();
    private long _nextSequence;
    private int _constructionDepth;
    private bool _needsCompaction;

    public World(Clock? clock = null)
    {
        Clock = clock ?? new Clock();
        Routines = new RoutineRunner(this);
        Tweens = new TweenManager(this);
        s_Current = this;
        Created?.Invoke(this);
    }

    /// <summary>Raised when a new world becomes current; process-wide registries reset themselves on it.</summary>
    public static event Action<World>? Created;

    public static World? Current => s_Current;

    public Clock Clock { get; }

    public RoutineRunner Routines { get; }

    public TweenManager Tweens { get; }

    public IReadOnlyList<GameObject> Roots => _roots;

    /// <summary>True while a frame is being stepped on this thread.</summary>
    public static bool InFrame => s_InFrame;

    public static World Require() => s_Current ?? throw new InvalidOperationException("There is no world: create a World before creating objects.");

    /// <summary>Makes this world current again (tests that keep several worlds).</summary>
    public void MakeCurrent() => s_Current = this;

    /// <summary>Adds a system that runs in the frame phases (input, layout, drawing); run in the order added.</summary>
    public void AddHook(IFrameHook hook)
    {
        ArgumentNullException.ThrowIfNull(hook);
        _hooks.Add(hook);
    }

    public void RemoveHook(IFrameHook hook) => _hooks.Remove(hook);

    /// <summary>
    /// Runs one frame. The order: input (hooks); start of behaviours enabled since the last frame; updates by
    /// execution order (the framework's components run first); routines and tweens (game and real time);
    /// late updates; end-of-frame routines; deferred destruction; layout and drawing (hooks).
    /// </summary>
    public void Step(double realDeltaSeconds)
    {
        s_Current = this;
        s_InFrame = true;
        try
        {
            Clock.Advance(realDeltaSeconds);
            RunHooks(FramePhase.Input);
            MergePendingBehaviours();
            StartPending();
            for (int i = 0; i < _behaviours.Count; i++)
            {
                var b = _behaviours[i];
                if (b is not null && b.Started && b.IsActiveAndEnabled)
                {
                    b.InvokeUpdate();
                }
            }

            Routines.AdvanceFrame();
            Tweens.Advance(Clock.DeltaTime, Clock.UnscaledDeltaTime);
            for (int i = 0; i < _behaviours.Count; i++)
            {
                var b = _behaviours[i];
                if (b is not null && b.Started && b.IsActiveAndEnabled)
                {
                    b.InvokeLateUpdate();
                }
            }

            Routines.AdvanceEndOfFrame();
            FlushDestroyQueue();
            Compact();
            RunHooks(FramePhase.Layout);
            RunHooks(FramePhase.Render);
        }
        finally
        {
            s_InFrame = false;
        }
    }

    private void RunHooks(FramePhase phase)
    {
        for (int i = 0; i < _hooks.Count; i++)
        {
            _hooks[i].OnFramePhase(phase);
        }
    }

    private void StartPending()
    {
        // a Start may enable more behaviours; those start now too, before any update of this frame
        for (int i = 0; i < _behaviours.Count; i++)
        {
            var b = _behaviours[i];
            if (b is not null && !b.Started && b.IsActiveAndEnabled)
            {
                b.InvokeStart();
                if (_pendingAdd.Count > 0)
                {
                    MergePendingBehaviours();
                    i = -1;
                }
            }
        }
    }

    internal void RegisterBehaviour(Behaviour b)
    {
        if (b.Registered)
        {
            return;
        }

        b.Registered = true;
        b.Sequence = _nextSequence++;
        _pendingAdd.Add(b);
    }

    internal void UnregisterBehaviour(Behaviour b)
    {
        if (!b.Registered)
        {
            return;
        }

        b.Registered = false;
        int pending = _pendingAdd.IndexOf(b);
        if (pending >= 0)
        {
            _pendingAdd.RemoveAt(pending);
            return;
        }

        int idx = _behaviours.IndexOf(b);
        if (idx >= 0)
        {
            _behaviours[idx] = null;
            _needsCompaction = true;
        }
    }

    private void MergePendingBehaviours()
    {
        if (_pendingAdd.Count == 0)
        {
            return;
        }

        Compact();
        for (int p = 0; p < _pendingAdd.Count; p++)
        {
            var b = _pendingAdd[p];
            int order = b.ExecutionOrder;
            // insert after every behaviour with a lower or equal order (creation order among equals)
            int lo = 0, hi = _behaviours.Count;
            while (lo < hi)
            {
                int mid = (lo + hi) >> 1;
                if (_behaviours[mid]!.ExecutionOrder <= order)
                {
                    lo = mid + 1;
                }
                else
                {
                    hi = mid;
                }
            }

            _behaviours.Insert(lo, b);
        }

        _pendingAdd.Clear();
    }

    private void Compact()
    {
        if (!_needsCompaction)
        {
            return;
        }

        _behaviours.RemoveAll(static b => b is null);
        _needsCompaction = false;
    }

    internal void QueueDestroy(EngineObject obj) => _destroyQueue.Add(obj);

    private void FlushDestroyQueue()
    {
        while (_destroyQueue.Count > 0)
        {
            _destroyScratch.AddRange(_destroyQueue);
            _destroyQueue.Clear();
            for (int i = 0; i < _destroyScratch.Count; i++)
            {
                _destroyScratch[i].DestroyNow();
            }

            _destroyScratch.Clear();
        }
    }

    internal void AddRoot(GameObject go) => _roots.Add(go);

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);

    internal GameObject? FindRoot(string name)
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            if (_roots[i].Name == name && !_roots[i].IsDestroyed)
            {
                return _roots[i];
            }
        }

        return null;
    }

    internal bool IsConstructing(GameObject go) => _constructionDepth > 0;

    internal void DeferAwake(Component c) => _constructionPending.Add(c);

    internal GameObject Instantiate(ObjectTemplate template, Transform? parent)
    {
        _constructionDepth++;
        GameObject root;
        try
        {
            root = new GameObject(template.Name, template.IsUI);
            template.Build(root);
            if (parent is not null)
            {
                root.Transform.SetParent(parent);
            }
        }
        finally
        {
            _constructionDepth--;
        }

        if (_constructionDepth == 0)
        {
            WakeConstructed();
        }

        return root;
    }

    private void WakeConstructed()
    {
        // parents were created before their children, so creation order wakes a tree from the top
        for (int i = 0; i < _constructionPending.Count; i++)
        {
            var c = _constructionPending[i];
            if (!c.IsDestroyed && c.GameObject.ActiveInHierarchy)
            {
                c.InternalActiveChanged();
            }
        }

        _constructionPending.Clear();
    }

    /// <summary>Destroys every object at once; the world is unusable afterwards.</summary>
    public void Dispose()
    {
        Tweens.KillAll();
        for (int i = _roots.Count - 1; i >= 0; i--)
        {
            if (i < _roots.Count)
            {
                _roots[i].DestroyNowInternal();
            }
        }

        if (s_Current == this)
        {
            s_Current = null;
        }
    }
}
