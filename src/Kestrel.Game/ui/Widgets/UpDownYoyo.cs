using Kestrel.Engine;
using Kestrel.Engine.Tweening;

namespace Kestrel.UI.Widgets;

/// <summary>An endless bob: up by <see cref="offset"/>, back down, again. Pausing keeps its place, so re-enabling goes on from there.</summary>
public class UpDownYoyo : Behaviour
{
    public float offset = 30f;
    public float upTime = 0.5f;
    public float downTime = 0.5f;
    public Sequence? seq;

    protected override void OnEnable()
    {
        if (seq is not null)
        {
            seq.Play();
            return;
        }

        if (GameObject.RectTransform is not { } rt)
        {
            return;
        }

        float y0 = rt.AnchoredPosition.Y;
        seq = Tweens.Sequence()
            .Append(rt.AnchorPosYTo(y0 + offset, upTime))
            .Append(rt.AnchorPosYTo(y0, downTime))
            .SetLoops(-1);
        seq.SetTarget(this);
    }

    protected override void OnDisable() => seq?.Pause();

    protected override void OnDestroy()
    {
        seq?.Kill();
        seq = null;
    }
}
