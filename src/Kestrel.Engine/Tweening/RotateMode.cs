namespace Kestrel.Engine.Tweening;

/// <summary>How a rotation tween goes from its start angles to its end angles.</summary>
public enum RotateMode
{
    /// <summary>The shortest way round on each axis, never more than 180 degrees.</summary>
    Fast,

    /// <summary>The whole difference, unwrapped: 0 to -360 is one full turn.</summary>
    FastBeyond360,
}
