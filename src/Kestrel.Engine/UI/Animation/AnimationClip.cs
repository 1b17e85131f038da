using System.Numerics;
using Kestrel.Engine.Tweening;

namespace Kestrel.Engine.UI;

/// <summary>
/// What a state animates on its object, each from a start to an end value over the state's duration: the
/// opacity of its canvas group, its scale, its anchored position. Tracks left unset are not touched.
/// </summary>
public sealed class AnimationClip
{
    public (float From, float To)? Alpha { get; set; }

    public (Vector3 From, Vector3 To)? Scale { get; set; }

    public (Vector2 From, Vector2 To)? AnchoredPosition { get; set; }

    public Ease Ease { get; set; } = Ease.Linear;

    public static AnimationClip Fade(float from, float to) => new() { Alpha = (from, to) };
}
