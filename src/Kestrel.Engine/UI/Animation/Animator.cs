using Kestrel.Engine.Tweening;

namespace Kestrel.Engine.UI;

/// <summary>
/// A small animation controller: named states that play a clip through the tween library, and triggers that move
/// to a state from whichever state is current ("Hide" on a popup). A trigger stays set until a transition uses it
/// (in the next update) or it is reset.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, AnimatorState> _states = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _transitions = new(StringComparer.Ordinal);
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    private AnimatorState? _current;
    private float _time;
    private bool _playing;

    /// <summary>Plays in real time, so it runs while the game's time is paused (popups).</summary>
    public bool UnscaledTime { get; set; }

    /// <summary>The state played when the animator is enabled, if any.</summary>
    public string? DefaultState { get; set; }

    public string? CurrentStateName => _current?.Name;

    public bool IsPlaying => _playing;

    /// <summary>0 to 1 through the current state.</summary>
    public float NormalizedTime => _current is null ? 0f : _current.Duration <= 0f ? 1f : Math.Min(1f, _time / _current.Duration);

    /// <summary>Raised with a state's name when it has played to its end.</summary>
    public event Action<string>? StateFinished;

    public AnimatorState AddState(string name, float duration, AnimationClip? clip = null, Action? onComplete = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var state = new AnimatorState(name, duration, clip, onComplete);
        _states[name] = state;
        return state;
    }

    /// <summary>Setting <paramref name="trigger"/> moves to <paramref name="state"/> from any state.</summary>
    public void AddTransition(string trigger, string state)
    {
        ArgumentException.ThrowIfNullOrEmpty(trigger);
        if (!_states.ContainsKey(state))
        {
            throw new ArgumentException($"The animator has no state '{state}'.", nameof(state));
        }

        _transitions[trigger] = state;
    }

    public void SetTrigger(string name) => _triggers.Add(name);

    public void ResetTrigger(string name) => _triggers.Remove(name);

    public bool HasTrigger(string name) => _triggers.Contains(name);

    public bool HasState(string name) => _states.ContainsKey(name);

    /// <summary>Starts a state from its beginning at once.</summary>
    public void Play(string name)
    {
        if (!_states.TryGetValue(name, out var state))
        {
            throw new ArgumentException($"The animator has no state '{name}'.", nameof(name));
        }

        Tweens.Kill(this);
        _current = state;
        _time = 0f;
        _playing = true;
        if (state.Clip is { } clip)
        {
            Animate(clip, state.Duration);
        }

        if (state.Duration <= 0f)
        {
            Finish();
        }
    }

    protected override void OnEnable()
    {
        if (DefaultState is { } name && _states.ContainsKey(name))
        {
            Play(name);
        }
    }

    protected override void OnDisable()
    {
        Tweens.Kill(this);
        _playing = false;
    }

    protected override void OnDestroy() => Tweens.Kill(this);

    protected override void Update()
    {
        if (_triggers.Count > 0)
        {
            foreach (var trigger in _triggers)
            {
                if (_transitions.TryGetValue(trigger, out var target))
                {
                    _triggers.Remove(trigger);
                    Play(target);
                    break;
                }
            }
        }

        if (!_playing || _current is null)
        {
            return;
        }

        _time += UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (_time >= _current.Duration)
        {
            Finish();
        }
    }

    private void Finish()
    {
        var state = _current!;
        _playing = false;
        ApplyEnd(state.Clip);
        state.OnComplete?.Invoke();
        StateFinished?.Invoke(state.Name);
    }

    private void Animate(AnimationClip clip, float duration)
    {
        if (clip.Alpha is { } alpha)
        {
            var group = GameObject.GetOrAddComponent<CanvasGroup>();
            group.Alpha = alpha.From;
            Start(Tweens.To(() => group.Alpha, v => group.Alpha = v, alpha.To, duration), clip);
        }

        if (clip.Scale is { } scale)
        {
            Transform.LocalScale = scale.From;
            Start(Tweens.To(() => Transform.LocalScale, v => Transform.LocalScale = v, scale.To, duration), clip);
        }

        if (clip.AnchoredPosition is { } position && GameObject.RectTransform is { } rect)
        {
            rect.AnchoredPosition = position.From;
            Start(Tweens.To(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, position.To, duration), clip);
        }
    }

    private void Start(Tweener tween, AnimationClip clip) => tween.SetEase(clip.Ease).SetUpdate(UnscaledTime).SetTarget(this);

    // the end values hold exactly even when the last frame overshot the duration
    private void ApplyEnd(AnimationClip? clip)
    {
        if (clip is null)
        {
            return;
        }

        Tweens.Kill(this);
        if (clip.Alpha is { } alpha)
        {
            GameObject.GetOrAddComponent<CanvasGroup>().Alpha = alpha.To;
        }

        if (clip.Scale is { } scale)
        {
            Transform.LocalScale = scale.To;
        }

        if (clip.AnchoredPosition is { } position && GameObject.RectTransform is { } rect)
        {
            rect.AnchoredPosition = position.To;
        }
    }
}
