using System.Numerics;

namespace Kestrel.Engine.Tweening;

/// <summary>Makes tweens in the current world and kills them by target.</summary>
public static class Tweens
{
    /// <summary>The ease of a value tween unless it is given another; sequences play linearly.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    private static TweenManager Manager => World.Require().Tweens;

    public static Tweener To(Func<float> getter, Action<float> setter, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return new FloatTweener(Manager, getter, setter, endValue, duration);
    }

    public static Tweener To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return new Vector2Tweener(Manager, getter, setter, endValue, duration);
    }

    public static Tweener To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return new Vector3Tweener(Manager, getter, setter, endValue, duration);
    }

    /// <summary>An empty sequence; fill it before the next frame, when it starts.</summary>
    public static Sequence Sequence() => new(Manager);

    /// <summary>Calls <paramref name="callback"/> once after <paramref name="delay"/> seconds, by default of real time.</summary>
    public static Tween DelayedCall(float delay, Action callback, bool ignoreTimeScale = true)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var s = new Sequence(Manager).AppendInterval(delay);
        s._ignoreTimeScale = ignoreTimeScale;
        s._onComplete = callback;
        return s;
    }

    /// <summary>Kills every tween whose target is <paramref name="target"/>; returns how many.</summary>
    public static int Kill(object target, bool complete = false) => World.Current?.Tweens.Kill(target, complete) ?? 0;

    public static void KillAll() => World.Current?.Tweens.KillAll();

    public static bool IsTweening(object target) => World.Current?.Tweens.IsTweening(target) ?? false;
}
