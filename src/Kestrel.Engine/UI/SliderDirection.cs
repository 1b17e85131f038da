namespace Kestrel.Engine.UI;

/// <summary>Which way a slider's bar fills as its value grows.</summary>
public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}
