namespace Kestrel.Engine.UI;

/// <summary>The measured extent of a text: the widest line, the line count and one line's height, in UI units.</summary>
public readonly record struct TextSize(float Width, int LineCount, float LineHeight)
{
    public float Height => LineCount * LineHeight;
}
