namespace Kestrel.Engine.Tweening;

/// <summary>A tween of one value from where it stands when the tween first runs to an end value.</summary>
public abstract class Tweener : Tween
{
    private bool _captured;

    private protected Tweener(TweenManager manager, float duration)
        : base(manager, Tweens.DefaultEase)
    {
        _duration = Math.Max(0f, duration);
    }

    internal sealed override void Apply(int loop, float time)
    {
        if (!_captured)
        {
            _captured = true;
            CaptureStart();
        }

        float frac = _duration > 0f ? time / _duration : 1f;
        if (_loopType == LoopType.Yoyo && (loop & 1) == 1)
        {
            frac = 1f - frac;
        }

        Write(Easing.Evaluate(_ease, frac));
    }

    /// <summary>Reads the start value through the getter.</summary>
    private protected abstract void CaptureStart();

    /// <summary>Writes the value at an eased progress (0 is the start, 1 exactly the end).</summary>
    private protected abstract void Write(float eased);

    // written as a blend so that 0 and 1 give the start and end values bit for bit
    private protected static float Blend(float a, float b, float e) => (a * (1f - e)) + (b * e);
}
