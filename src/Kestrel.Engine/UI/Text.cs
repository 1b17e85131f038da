namespace Kestrel.Engine.UI;

/// <summary>
/// A text label. Its preferred size comes from <see cref="TextMeasurer.Current"/> and is cached until the text,
/// its font settings, the wrap width or the measurer change.
/// </summary>
public sealed class Text : Graphic, ILayoutElement
{
    private string _content = string.Empty;
    private int _fontSize = 14;
    private FontStyle _fontStyle;
    private float _lineSpacing = 1f;
    private TextAnchor _alignment;
    private HorizontalWrapMode _horizontalOverflow;
    private VerticalWrapMode _verticalOverflow;
    private bool _richText;

    // cached measurements; a stamp of -1 means stale
    private int _settingsVersion;
    private int _widthStamp = -1;
    private int _widthMeasurer;
    private float _preferredWidth;
    private int _heightStamp = -1;
    private int _heightMeasurer;
    private float _heightWrapWidth;
    private float _preferredHeight;

    /// <summary>The string shown.</summary>
    public string Content
    {
        get => _content;
        set
        {
            value ??= string.Empty;
            if (string.Equals(_content, value, StringComparison.Ordinal))
            {
                return;
            }

            _content = value;
            SettingsChanged();
        }
    }

    public int FontSize
    {
        get => _fontSize;
        set
        {
            if (_fontSize == value)
            {
                return;
            }

            _fontSize = value;
            SettingsChanged();
        }
    }

    public FontStyle FontStyle
    {
        get => _fontStyle;
        set
        {
            if (_fontStyle == value)
            {
                return;
            }

            _fontStyle = value;
            SettingsChanged();
        }
    }

    /// <summary>Factor on the line height (1 = the font's own).</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set
        {
            if (_lineSpacing == value)
            {
                return;
            }

            _lineSpacing = value;
            SettingsChanged();
        }
    }

    public TextAnchor Alignment
    {
        get => _alignment;
        set { _alignment = value; SetDirty(); }
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => _horizontalOverflow;
        set
        {
            if (_horizontalOverflow == value)
            {
                return;
            }

            _horizontalOverflow = value;
            SettingsChanged();
        }
    }

    public VerticalWrapMode VerticalOverflow
    {
        get => _verticalOverflow;
        set { _verticalOverflow = value; SetDirty(); }
    }

    /// <summary>Markup in the string is not interpreted; kept so templates can state it.</summary>
    public bool RichText
    {
        get => _richText;
        set { _richText = value; SetDirty(); }
    }

    /// <summary>UI units per layout unit; the canvases are laid out at reference size, so one.</summary>
    public float PixelsPerUnit => 1f;

    /// <summary>The width of the longest line, unwrapped.</summary>
    public float PreferredWidth
    {
        get
        {
            if (_widthStamp != _settingsVersion || _widthMeasurer != TextMeasurer.Version)
            {
                _preferredWidth = TextMeasurer.Current.Measure(_content, _fontSize, _fontStyle).Width;
                _widthStamp = _settingsVersion;
                _widthMeasurer = TextMeasurer.Version;
            }

            return _preferredWidth;
        }
    }

    /// <summary>The height of all lines, wrapped at the rectangle's width when wrapping is on.</summary>
    public float PreferredHeight
    {
        get
        {
            float wrap = _horizontalOverflow == HorizontalWrapMode.Wrap ? RectTransform.Rect.Width : 0f;
            return GetPreferredHeight(wrap);
        }
    }

    /// <summary>The height of all lines wrapped at a given width (none when not positive).</summary>
    public float GetPreferredHeight(float wrapWidth)
    {
        if (_heightStamp != _settingsVersion || _heightMeasurer != TextMeasurer.Version || _heightWrapWidth != wrapWidth)
        {
            var size = TextMeasurer.Current.Measure(_content, _fontSize, _fontStyle, wrapWidth > 0f ? wrapWidth : null);
            _preferredHeight = size.LineCount * size.LineHeight * _lineSpacing;
            _heightStamp = _settingsVersion;
            _heightMeasurer = TextMeasurer.Version;
            _heightWrapWidth = wrapWidth;
        }

        return _preferredHeight;
    }

    public float MinWidth => 0f;

    public float FlexibleWidth => -1f;

    public float MinHeight => 0f;

    public float FlexibleHeight => -1f;

    public int LayoutPriority => 0;

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    protected override void OnEnable() => MarkLayout();

    protected override void OnDisable() => MarkLayout();

    private void SettingsChanged()
    {
        _settingsVersion++;
        SetDirty();
        MarkLayout();
    }

    // a new string may change the size a layout or fitter gives this text
    private void MarkLayout()
    {
        if (GameObject.RectTransform is { } rect)
        {
            LayoutRebuilder.MarkLayoutForRebuild(rect);
        }
    }
}
