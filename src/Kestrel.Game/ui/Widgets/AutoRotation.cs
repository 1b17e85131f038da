using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Tweening;

namespace Kestrel.UI.Widgets;

/// <summary>An endless clockwise spin, one turn per <see cref="_rotateTime"/> (the spinner).</summary>
public class AutoRotation : Behaviour
{
    public float _rotateTime = 1f;

    protected override void OnEnable()
    {
        Transform.LocalRotateTo(new Vector3(0f, 0f, -360f), _rotateTime, RotateMode.FastBeyond360)
            .SetEase(Ease.Linear)
            .SetLoops(-1);
    }

    protected override void OnDisable() => Tweens.Kill(Transform);
}
