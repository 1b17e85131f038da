/*
 * Tweens one float through a getter and setter pair, with the base class supplying the timing.
 */
namespace Kestrel.Engine.Tweening;

internal sealed class FloatTweener : Tweener
{
    private readonly Func<float> _getter;
    private readonly Action<float> _setter;
    private readonly float _end;
    private float _start;

    internal FloatTweener(TweenManager manager, Func<float> getter, Action<float> setter, float end, float duration)
        : base(manager, duration)
    {
        _getter = getter;
        _setter = setter;
        _end = end;
    }

    private protected override void CaptureStart() => _start = _getter();

    /// <summary>
    /// At full progress the stored end value itself is written, so rounding in the blend cannot
    /// leave it slightly off.
    /// </summary>
    private protected override void Write(float eased) => _setter(eased >= 1f ? _end : Blend(_start, _end, eased));
}
