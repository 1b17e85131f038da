/*
 * Turns a number into the anchors of a fill rectangle. NormalizedValue writes through Value, which
 * clamps to the bounds; a changed value, and any assignment to a bound, the direction or the
 * rectangle, runs UpdateFill, which works out both anchors afresh from the fields.
 */
using System.Numerics;

namespace Kestrel.Engine.UI;

/// <summary>A value between a minimum and a maximum, shown as a filled bar.</summary>
/// <remarks>The fill rectangle's anchors follow the value, so the bar is drawn like any other rectangle.</remarks>
public sealed class Slider : Selectable
{
    private float _value;
    private float _minValue;
    private float _maxValue = 1f;
    private SliderDirection _direction;
    private RectTransform? _fillRect;

    public float MinValue
    {
        get => _minValue;
        set { _minValue = value; UpdateFill(); }
    }

    public float MaxValue
    {
        get => _maxValue;
        set { _maxValue = value; UpdateFill(); }
    }

    public float Value
    {
        get => _value;
        set
        {
            // Math.Clamp throws when its minimum exceeds its maximum, so the bounds are sorted
            // first and may be given reversed.
            float v = Math.Clamp(value, Math.Min(MinValue, MaxValue), Math.Max(MinValue, MaxValue));
            if (v == _value)
            {
                return;
            }

            _value = v;
            UpdateFill();
            // Raised after the fill has moved, with the clamped value; moving a bound does not
            // raise it.
            OnValueChanged?.Invoke(v);
        }
    }

    public float NormalizedValue
    {
        // Equal bounds would divide by zero, so they give 0. Reversed bounds work: from 10 to 0, a
        // value of 7.5 gives 0.25.
        get => MaxValue == MinValue ? 0f : (_value - MinValue) / (MaxValue - MinValue);
        set => Value = MinValue + (MaxValue - MinValue) * Math.Clamp(value, 0f, 1f);
    }

    public SliderDirection Direction
    {
        get => _direction;
        set { _direction = value; UpdateFill(); }
    }

    /// <summary>The bar's fill; it spans the part of its parent the normalised value gives.</summary>
    public RectTransform? FillRect
    {
        get => _fillRect;
        set { _fillRect = value; UpdateFill(); }
    }

    public event Action<float>? OnValueChanged;

    private void UpdateFill()
    {
        if (_fillRect is null)
        {
            return;
        }

        // Moving a bound does not clamp the stored value again, so the share can leave 0 to 1
        // here.
        float n = Math.Clamp(NormalizedValue, 0f, 1f);
        var min = Vector2.Zero;
        var max = Vector2.One;
        switch (_direction)
        {
            case SliderDirection.LeftToRight:
                max.X = n;
                break;
            case SliderDirection.RightToLeft:
                // A share of 0.25 spans 0.75 to 1, growing from the right edge.
                min.X = 1f - n;
                break;
            case SliderDirection.BottomToTop:
                max.Y = n;
                break;
            case SliderDirection.TopToBottom:
                min.Y = 1f - n;
                break;
        }

        _fillRect.AnchorMin = min;
        _fillRect.AnchorMax = max;
    }
}
