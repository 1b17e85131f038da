namespace Kestrel.Engine.Tweening;

/// <summary>One entry of a sequence's timeline: a tween over a span, or a callback at a point.</summary>
internal readonly struct SequenceItem(float start, float length, Tween? tween, Action? callback)
{
    public readonly float Start = start;
    public readonly float Length = length;
    public readonly Tween? Tween = tween;
    public readonly Action? Callback = callback;
}
