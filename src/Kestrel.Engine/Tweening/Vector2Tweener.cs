/*
 * Moves a Vector2 through caller-supplied delegates: the base class's Apply calls CaptureStart
 * once, before the first Write, and each Write blends from that start.
 */
using System.Numerics;

namespace Kestrel.Engine.Tweening;

internal sealed class Vector2Tweener : Tweener
{
    private readonly Func<Vector2> _getter;
    private readonly Action<Vector2> _setter;
    private readonly Vector2 _end;
    private Vector2 _start;

    internal Vector2Tweener(TweenManager manager, Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration)
        : base(manager, duration)
    {
        _getter = getter;
        _setter = setter;
        _end = end;
    }

    private protected override void CaptureStart() => _start = _getter();

    private protected override void Write(float eased)
    {
        // Eased values above 1 also land exactly on the end, so an ease cannot overshoot it.
        if (eased >= 1f)
        {
            _setter(_end);
            return;
        }

        // From (0, 10) to (4, 20), 0.25 gives (1, 12.5).
        _setter(new Vector2(Blend(_start.X, _end.X, eased), Blend(_start.Y, _end.Y, eased)));
    }
}
