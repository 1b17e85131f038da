using System.Numerics;

namespace Kestrel.Engine.Tweening;

/// <summary>A tween of three floats; as a rotation it may take the shortest way round on each axis.</summary>
internal sealed class Vector3Tweener : Tweener
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly Vector3 _end;
    private readonly bool _shortestAngles;
    private Vector3 _start;
    private Vector3 _path; // where the blend heads; differs from the end only for shortest-way rotations

    internal Vector3Tweener(TweenManager manager, Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration, bool shortestAngles = false)
        : base(manager, duration)
    {
        _getter = getter;
        _setter = setter;
        _end = end;
        _shortestAngles = shortestAngles;
    }

    private protected override void CaptureStart()
    {
        _start = _getter();
        _path = _shortestAngles
            ? new Vector3(_start.X + DeltaAngle(_start.X, _end.X), _start.Y + DeltaAngle(_start.Y, _end.Y), _start.Z + DeltaAngle(_start.Z, _end.Z))
            : _end;
    }

    private protected override void Write(float eased)
    {
        if (eased >= 1f)
        {
            _setter(_end);
            return;
        }

        _setter(new Vector3(Blend(_start.X, _path.X, eased), Blend(_start.Y, _path.Y, eased), Blend(_start.Z, _path.Z, eased)));
    }

    /// <summary>The signed difference from one angle to another, in (-180, 180].</summary>
    internal static float DeltaAngle(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f)
        {
            d -= 360f;
        }
        else if (d <= -180f)
        {
            d += 360f;
        }

        return d;
    }
}
