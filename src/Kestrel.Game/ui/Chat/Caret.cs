using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.UI;

namespace Kestrel.UI.Chat;

/// <summary>
/// A caret picture that can follow the end of a text. The chat shows its typing cursor as a character instead,
/// so this stays a static picture; the blink rate is kept but drives nothing.
/// </summary>
public sealed class Caret : Behaviour
{
    internal float _blinkRate = 0.85f;
    internal float _width = 10f;
    internal Color _color = Color.White;
    internal Text? _followText;
    internal Vector2 _offset;
    internal bool _isVisible;
    internal float _textWidth;

    private RectTransform _rtf = null!;
    private Image? _image;
    private float _lineHeight;
    private int _fontSize;
    private FontStyle _fontStyle;
    private string _text = string.Empty;

    protected override void Awake()
    {
        _rtf = GameObject.RectTransform!;
        _image = GetComponent<Image>();
        if (_followText is not null)
        {
            _fontSize = _followText.FontSize;
            _fontStyle = _followText.FontStyle;
            _lineHeight = _fontSize * _followText.LineSpacing;
            _offset /= _followText.PixelsPerUnit;
        }
    }

    protected override void Start()
    {
        _rtf.SetSizeWithCurrentAnchors(RectAxis.Horizontal, _width);
        if (_image is not null)
        {
            _image.Color = _color;
        }

        _text = _followText?.Content ?? string.Empty;
    }

    protected override void OnEnable() => _isVisible = true;

    protected override void Update()
    {
        if (_image is not null && _image.Enabled != _isVisible)
        {
            _image.Enabled = _isVisible;
        }
    }

    public void Clear()
    {
        _isVisible = false;
        _text = string.Empty;
        _textWidth = 0f;
    }

    /// <summary>Moves the caret behind the last character, wrapping to the next line past <paramref name="maxTextWidth"/>.</summary>
    public void PositionUpdated(float maxTextWidth)
    {
        if (_followText is null)
        {
            return;
        }

        string text = _followText.Content;
        if (text.Length == 0)
        {
            return;
        }

        float charWidth = TextMeasurer.Current.Measure(text.AsSpan(text.Length - 1), _fontSize, _fontStyle).Width;
        var pos = _rtf.AnchoredPosition;
        if (text.Length == 1)
        {
            _textWidth = charWidth;
            pos = new Vector2(charWidth + _offset.X, _offset.Y);
        }
        else if (_textWidth + charWidth > maxTextWidth)
        {
            _textWidth = charWidth;
            pos = new Vector2(charWidth + _offset.X, pos.Y - _lineHeight);
        }
        else
        {
            _textWidth += charWidth;
            pos = new Vector2(pos.X + charWidth, pos.Y);
        }

        _rtf.AnchoredPosition = pos;
        _text = text;
    }
}
