/*
 * Drives a Slider through its value and checks what it writes to the fill rect's anchors. The
 * normalised value sets how much of the bar the anchors span, and the direction decides which edge
 * stays fixed.
 */
using System.Numerics;
using Kestrel.Engine.UI;

namespace Kestrel.Engine.Tests.UI;

public sealed class SliderTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(SliderDirection.LeftToRight, 0f, 0f, 0.25f, 1f)]
    [InlineData(SliderDirection.RightToLeft, 0.75f, 0f, 1f, 1f)]
    [InlineData(SliderDirection.BottomToTop, 0f, 0f, 1f, 0.25f)]
    [InlineData(SliderDirection.TopToBottom, 0f, 0.75f, 1f, 1f)]
    public void Fill_anchors_follow_the_normalised_value(SliderDirection direction, float minX, float minY, float maxX, float maxY)
    {
        var bar = GameObject.CreateUI("Progress");
        var slider = bar.AddComponent<Slider>();
        var fill = GameObject.CreateUI("Fill", bar.Transform).RectTransform!;
        slider.MinValue = 0f;
        slider.MaxValue = 200f;
        slider.Direction = direction;
        slider.FillRect = fill;
        // Starts outside the slider's range, so a callback that never ran cannot pass.
        float reported = -1f;
        slider.OnValueChanged += v => reported = v;

        slider.Value = 50f;

        Assert.Equal(50f, reported);
        Assert.Equal(0.25f, slider.NormalizedValue);
        // 50 of 200 is 0.25; RightToLeft therefore begins at 1 - 0.25 = 0.75.
        Assert.Equal(new Vector2(minX, minY), fill.AnchorMin);
        Assert.Equal(new Vector2(maxX, maxY), fill.AnchorMax);

        // Out-of-range input is clamped to 1, giving MaxValue.
        slider.NormalizedValue = 2f;
        Assert.Equal(200f, slider.Value);
    }
}
