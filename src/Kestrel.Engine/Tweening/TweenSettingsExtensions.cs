namespace Kestrel.Engine.Tweening;

/// <summary>The fluent settings of a tween; each returns the tween it was called on.</summary>
public static class TweenSettingsExtensions
{
    public static T SetEase<T>(this T tween, Ease ease)
        where T : Tween
    {
        tween._ease = ease;
        return tween;
    }

    /// <summary>With <paramref name="ignoreTimeScale"/> the tween runs on real time, so it plays while the time scale is 0.</summary>
    public static T SetUpdate<T>(this T tween, bool ignoreTimeScale)
        where T : Tween
    {
        tween._ignoreTimeScale = ignoreTimeScale;
        return tween;
    }

    /// <summary>Plays <paramref name="loops"/> times; -1 loops without end.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart)
        where T : Tween
    {
        if (tween.HasStarted || tween.IsNested)
        {
            throw new InvalidOperationException("Loops cannot be changed once the tween has started or joined a sequence.");
        }

        tween._loops = loops < 0 ? -1 : Math.Max(1, loops);
        tween._loopType = loopType;
        return tween;
    }

    /// <summary>Waits this many seconds before the first loop; the start value is read when the wait is over.</summary>
    public static T SetDelay<T>(this T tween, float delay)
        where T : Tween
    {
        if (tween.HasStarted || tween.IsNested)
        {
            throw new InvalidOperationException("The delay cannot be changed once the tween has started or joined a sequence.");
        }

        tween._delay = Math.Max(0f, delay);
        return tween;
    }

    public static T SetTarget<T>(this T tween, object? target)
        where T : Tween
    {
        tween._target = target;
        return tween;
    }

    public static T OnComplete<T>(this T tween, Action? callback)
        where T : Tween
    {
        tween._onComplete = callback;
        return tween;
    }

    public static T OnKill<T>(this T tween, Action? callback)
        where T : Tween
    {
        tween._onKill = callback;
        return tween;
    }

    public static T OnUpdate<T>(this T tween, Action? callback)
        where T : Tween
    {
        tween._onUpdate = callback;
        return tween;
    }
}
