/*
 * Builds tweens for common properties by wrapping each in a getter and a setter closure. Every
 * shortcut checks its object, creates the tween and sets the object as target, which is what lets
 * KillTweens find it and the manager drop it once an engine object dies.
 */
using System.Numerics;
using Kestrel.Engine.UI;

namespace Kestrel.Engine.Tweening;

/// <summary>Tween shortcuts on engine objects; each tween has the object as its target.</summary>
public static class TweenExtensions
{
    public static Tweener FadeTo(this CanvasGroup group, float alpha, float duration)
    {
        // Checked here because the closures touch the object only later, when the tween runs.
        ArgumentNullException.ThrowIfNull(group);
        return Tweens.To(() => group.Alpha, a => group.Alpha = a, alpha, duration).SetTarget(group);
    }

    public static Tweener AnchorPosYTo(this RectTransform rect, float y, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        // X is read again on each write, so a change made to it elsewhere during the tween is
        // kept.
        return Tweens.To(
            () => rect.AnchoredPosition.Y,
            v => rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, v),
            y,
            duration).SetTarget(rect);
    }

    public static Tweener LocalRotateTo(this Transform transform, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast)
    {
        ArgumentNullException.ThrowIfNull(transform);
        // Built directly rather than through Tweens.To, to pass the angle mode; World.Require
        // supplies the manager.
        return new Vector3Tweener(
            World.Require().Tweens,
            () => transform.LocalEulerAngles,
            e => transform.LocalEulerAngles = e,
            euler,
            duration,
            shortestAngles: mode == RotateMode.Fast).SetTarget(transform);
    }

    public static Tweener ValueTo(this Slider slider, float value, float duration)
    {
        ArgumentNullException.ThrowIfNull(slider);
        return Tweens.To(() => slider.Value, v => slider.Value = v, value, duration).SetTarget(slider);
    }

    /// <summary>Kills the tweens that have this object as their target; returns how many.</summary>
    public static int KillTweens(this object target, bool complete = false) => Tweens.Kill(target, complete);
}
