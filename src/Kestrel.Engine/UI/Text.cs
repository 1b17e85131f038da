using Kestrel.Engine.Rendering;

namespace Kestrel.Engine.UI;

/// <summary>
/// A text label. Its preferred size comes from <see cref="TextMeasurer.Current"/> and is cached until the text,
/// its font settings, the wrap width or the measurer change. A label can also be typed into
/// (<see cref="Append"/>): the characters go into a buffer of its own, and what lays it out or draws it reads
/// <see cref="Characters"/>, so typing makes no new string and measures only the last lines again.
/// </summary>
public sealed class Text : Graphic, ILayoutElement
{
    private string _content = string.Empty;

    // typed characters, with the trailing glyph after them when there is one; null while the content is a string
    private char[]? _typed;
    private int _typedLength;
    private char _trailing;
    private bool _contentStale; // _content is behind the typed buffer
    private int _contentVersion;
    private int[]? _changedAt; // for the last versions, where each change began (typed labels only)
    private TextFlow? _flow;
    private int _flowVersion;
    private int _flowMeasurer = -1;
    private float _flowWrap;
    private int _flowFontSize;
    private TextFlow? _widthFlow;
    private int _widthFlowVersion;
    private int _widthFlowMeasurer = -1;
    private int _widthFlowFontSize;
    private FontStyle _widthFlowStyle;
    private FontStyle _flowStyle;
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

    /// <summary>The string shown (for a typed label, made from its buffer when read).</summary>
    public string Content
    {
        get
        {
            if (_contentStale)
            {
                _content = new string(Characters);
                _contentStale = false;
            }

            return _content;
        }
        set
        {
            value ??= string.Empty;
            if (_typed is null && string.Equals(_content, value, StringComparison.Ordinal))
            {
                return;
            }

            _typed = null;
            _typedLength = 0;
            _trailing = '\0';
            _contentStale = false;
            _content = value;
            ContentChanged(0);
        }
    }

    /// <summary>The characters drawn: the content, or what was typed and the trailing glyph.</summary>
    public ReadOnlySpan<char> Characters
        => _typed is null ? _content.AsSpan() : _typed.AsSpan(0, _typedLength + (_trailing != '\0' ? 1 : 0));

    /// <summary>Moves on with every change of the characters.</summary>
    public int ContentVersion => _contentVersion;

    /// <summary>A glyph drawn after the typed characters and broken into lines with them (a cursor); none is '\0'.</summary>
    public char TrailingGlyph
    {
        get => _trailing;
        set
        {
            if (_trailing == value)
            {
                return;
            }

            StartTyping();
            _trailing = value;
            if (value != '\0')
            {
                Reserve(_typedLength + 1);
                _typed![_typedLength] = value;
            }

            ContentChanged(_typedLength);
        }
    }

    /// <summary>Types characters at the end, before the trailing glyph.</summary>
    public void Append(ReadOnlySpan<char> chars)
    {
        if (chars.IsEmpty)
        {
            return;
        }

        StartTyping();
        int at = _typedLength;
        Reserve(_typedLength + chars.Length + 1);
        chars.CopyTo(_typed.AsSpan(_typedLength));
        _typedLength += chars.Length;
        if (_trailing != '\0')
        {
            _typed![_typedLength] = _trailing;
        }

        ContentChanged(at);
    }

    /// <summary>
    /// How many leading characters are as they were at a version of the content (0 when they may all differ):
    /// what lets a layout break only the end of a growing text again.
    /// </summary>
    public int UnchangedSince(int version)
    {
        if (version == _contentVersion)
        {
            return Characters.Length;
        }

        if (_changedAt is null || version > _contentVersion || _contentVersion - version > _changedAt.Length)
        {
            return 0;
        }

        int unchanged = int.MaxValue;
        for (int v = version + 1; v <= _contentVersion; v++)
        {
            unchanged = Math.Min(unchanged, _changedAt[v % _changedAt.Length]);
        }

        return unchanged;
    }

    private void StartTyping()
    {
        if (_typed is not null)
        {
            return;
        }

        _typed = new char[Math.Max(64, _content.Length * 2)];
        _content.CopyTo(_typed);
        _typedLength = _content.Length;
        _changedAt ??= new int[16];
    }

    private void Reserve(int capacity)
    {
        if (_typed!.Length < capacity)
        {
            Array.Resize(ref _typed, Math.Max(capacity, _typed.Length * 2));
        }
    }

    private void ContentChanged(int at)
    {
        _contentVersion++;
        if (_changedAt is not null)
        {
            _changedAt[_contentVersion % _changedAt.Length] = at;
        }

        _contentStale = _typed is not null;
        SettingsChanged();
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
                _preferredWidth = _typed is not null ? TypedWidth() : TextMeasurer.Current.Measure(_content, _fontSize, _fontStyle).Width;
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
            if (_typed is not null)
            {
                _preferredHeight = TypedHeight(wrapWidth);
            }
            else
            {
                var size = TextMeasurer.Current.Measure(_content, _fontSize, _fontStyle, wrapWidth > 0f ? wrapWidth : null);
                _preferredHeight = size.LineCount * size.LineHeight * _lineSpacing;
            }

            _heightStamp = _settingsVersion;
            _heightMeasurer = TextMeasurer.Version;
            _heightWrapWidth = wrapWidth;
        }

        return _preferredHeight;
    }

    // a typed label is measured by breaking again only its last lines, with the glyph sizes it is drawn with
    private float TypedHeight(float wrapWidth)
    {
        var metrics = TextMeasurer.Current is GlyphTextMeasurer g ? g.Metrics : ApproximateGlyphMetrics.Instance;
        _flow ??= new TextFlow();
        bool same = _flowMeasurer == TextMeasurer.Version && _flowWrap == wrapWidth && _flowFontSize == _fontSize && _flowStyle == _fontStyle;
        int unchanged = same ? UnchangedSince(_flowVersion) : 0;
        _flow.Update(Characters, unchanged, _fontSize, _fontStyle, wrapWidth > 0f ? wrapWidth : null, metrics);
        _flowVersion = _contentVersion;
        _flowMeasurer = TextMeasurer.Version;
        _flowWrap = wrapWidth;
        _flowFontSize = _fontSize;
        _flowStyle = _fontStyle;
        return _flow.Lines.Count * metrics.GetLineHeight(_fontSize, _fontStyle) * _lineSpacing;
    }

    // the widest paragraph unwrapped, again breaking only the end of a typed label anew
    private float TypedWidth()
    {
        var metrics = TextMeasurer.Current is GlyphTextMeasurer g ? g.Metrics : ApproximateGlyphMetrics.Instance;
        _widthFlow ??= new TextFlow();
        bool same = _widthFlowMeasurer == TextMeasurer.Version && _widthFlowFontSize == _fontSize && _widthFlowStyle == _fontStyle;
        _widthFlow.Update(Characters, same ? UnchangedSince(_widthFlowVersion) : 0, _fontSize, _fontStyle, null, metrics);
        _widthFlowVersion = _contentVersion;
        _widthFlowMeasurer = TextMeasurer.Version;
        _widthFlowFontSize = _fontSize;
        _widthFlowStyle = _fontStyle;
        float widest = 0f;
        var lines = _widthFlow.Lines;
        for (int i = 0; i < lines.Count; i++)
        {
            widest = MathF.Max(widest, lines[i].Width);
        }

        return widest;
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
