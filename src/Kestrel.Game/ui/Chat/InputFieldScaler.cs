/*
 * Sizes a text field from its label's measured text. Awake takes the label and starting size from
 * the InputField beside it and sets a first height; while enabled, every text change runs
 * OnValueChanged, which applies PreferredWidth when the width is free, then PreferredHeight. The
 * height getter does more than measure: it also resizes the parent, moves the field and runs the
 * layout callback.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.Utils;

namespace Kestrel.UI.Chat;

/// <summary>
/// Makes the chat text field grow with its text, line by line, and the panel around it with it.
/// Only the preferred size counts: minimum and flexible sizes are left to the layout.
/// </summary>
public sealed class InputFieldScaler : LayoutElement
{
    internal bool fixedWidth = true;
    internal bool keepInitWidthSize = true;
    internal float _offsetTop = 11.5f;
    internal float _offsetBottom = 11.5f;
    internal int layoutPriority = 1;
    internal Action? _onLayoutChanged;

    private InputField _inputField = null!;
    private Text? _textComponent;
    private RectTransform _rtf = null!;
    private RectTransform? _parentRtf;
    private Vector2 _originalSize;
    private float _offsetHeight;
    private float _offsetTextComponentLeftRingt;
    private Action<string>? _onValueChanged;

    /// <summary>Run after each height computation (the chat screen re-lays out its send panel).</summary>
    public Action? OnLayoutChanged
    {
        get => _onLayoutChanged;
        set => _onLayoutChanged = value;
    }

    public override float MinWidth => -1f;

    public override float MinHeight => -1f;

    public override float FlexibleWidth => -1f;

    public override float FlexibleHeight => -1f;

    public override int LayoutPriority => layoutPriority;

    public override float PreferredWidth
    {
        get
        {
            if (fixedWidth || _textComponent is null)
            {
                return _originalSize.X;
            }

            // Zero means not measured yet; the gap between field and label is then kept. A field
            // of 200 with a label of 180 gives 20, so text 150 wide asks for 170, or still 200
            // with keepInitWidthSize.
            if (_offsetTextComponentLeftRingt == 0f)
            {
                _offsetTextComponentLeftRingt = Math.Abs(_rtf.Rect.Width - _textComponent.RectTransform.Rect.Width);
            }

            float w = _textComponent.PreferredWidth / _textComponent.PixelsPerUnit + _offsetTextComponentLeftRingt;
            return keepInitWidthSize ? Math.Max(w, _originalSize.X) : w;
        }
    }

    /// <summary>
    /// Each read resizes the parent, repositions the field and invokes the callback, so a callback
    /// that reads this property would call itself again.
    /// </summary>
    public override float PreferredHeight
    {
        get
        {
            if (_textComponent is null)
            {
                return _originalSize.Y;
            }

            // The first measured text height is kept as a constant extra, added to all later
            // heights.
            if (_offsetHeight == 0f)
            {
                _offsetHeight = _textComponent.PreferredHeight / _textComponent.PixelsPerUnit;
            }

            // Measured at the label's current width, so wrapped lines count. With an extra of 20
            // and text 40 high, h is 60, the parent becomes 83 with the default offsets, and the
            // field's Y is -30.
            float h = _textComponent.GetPreferredHeight(_textComponent.RectTransform.Rect.Width) / _textComponent.PixelsPerUnit + _offsetHeight;
            _parentRtf?.SetSizeWithCurrentAnchors(RectAxis.Vertical, h + _offsetTop + _offsetBottom);
            _rtf.AnchoredPosition = new Vector2(_rtf.AnchoredPosition.X, -h * 0.5f);
            _onLayoutChanged?.Invoke();
            return h;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        _rtf = GameObject.RectTransform!;
        _parentRtf = _rtf.Parent as RectTransform;
        _inputField = GetComponent<InputField>()!;
        _textComponent = _inputField.TextComponent;
        // Must be read before the resize below, since it is the fallback size and the minimum
        // width.
        _originalSize = _rtf.Rect.Size;
        _inputField.LineType = fixedWidth ? LineType.MultiLineNewline : LineType.SingleLine;
        _rtf.SetSizeWithCurrentAnchors(RectAxis.Vertical, PreferredHeight);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        _onValueChanged ??= OnValueChanged;
        _inputField.OnValueChanged.AddListener(_onValueChanged);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (_onValueChanged is not null)
        {
            _inputField.OnValueChanged.RemoveListener(_onValueChanged);
        }
    }

    private void OnValueChanged(string value)
    {
        if (!fixedWidth)
        {
            _rtf.SetSizeWithCurrentAnchors(RectAxis.Horizontal, PreferredWidth);
        }

        // Read once into a local because of the getter's side effects, and after the width is set
        // because wrapping depends on it.
        float h = PreferredHeight;
        _rtf.SetSizeWithCurrentAnchors(RectAxis.Vertical, h);
        KestrelLogger.Log(string.Format("------value change :{0}", h));
    }
}
