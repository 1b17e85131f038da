namespace Kestrel.Engine.UI;

/// <summary>A named state of an <see cref="Animator"/>: how long it plays, what it animates, what runs when it ends.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, float duration, AnimationClip? clip, Action? onComplete)
    {
        Name = name;
        Duration = Math.Max(0f, duration);
        Clip = clip;
        OnComplete = onComplete;
    }

    public string Name { get; }

    public float Duration { get; }

    public AnimationClip? Clip { get; }

    public Action? OnComplete { get; }
}
