using Kestrel.Engine;
using Kestrel.Engine.Tweening;

namespace Kestrel.Ad;

/// <summary>One persistent component that runs a callback after a delay in real time.</summary>
public sealed class MaxAdHelper : Behaviour
{
    public static MaxAdHelper? Instance { get; private set; }

    protected override void Awake()
    {
        if (Instance is not null && Instance != this && Instance.IsAlive)
        {
            Destroy(this);
            return;
        }

        // the engine has one scene for the whole run, so the object outlives every screen by itself
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>Runs <paramref name="action"/> after <paramref name="s"/> seconds, whatever the game's time scale.</summary>
    public void DelayedCall(float s, Action? action)
    {
        if (action is null)
        {
            return;
        }

        Tweens.DelayedCall(s, action, ignoreTimeScale: true);
    }
}
