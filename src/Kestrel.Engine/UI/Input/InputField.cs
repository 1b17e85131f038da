using System.Globalization;
using System.Text;

namespace Kestrel.Engine.UI;

/// <summary>
/// An editable text field. Selecting it (a click, or <see cref="ActivateInputField"/>) gives it the keyboard;
/// the event system then hands it keys, committed text and the input method's composition. Positions (caret,
/// selection) are indexes into <see cref="Text"/> that always fall between whole text elements, so a Chinese
/// character or an emoji (with its modifiers) is stepped over, deleted and counted against
/// <see cref="CharacterLimit"/> as one.
/// </summary>
public sealed class InputField : Selectable, IKeyboardInputHandler
{
    private string _text = string.Empty;
    private string _composition = string.Empty;
    private Text? _textComponent;
    private Graphic? _placeholder;
    private int _characterLimit;
    private LineType _lineType;
    private bool _focused;
    private int _anchor;
    private int _focus;
    private double _blinkStart;

    /// <summary>The value. Setting it applies the line type and the character limit and raises the change.</summary>
    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    /// <summary>The label that shows the value (with any uncommitted composition at the caret).</summary>
    public Text? TextComponent
    {
        get => _textComponent;
        set
        {
            _textComponent = value;
            RefreshDisplay();
        }
    }

    /// <summary>Shown only while the field is empty.</summary>
    public Graphic? Placeholder
    {
        get => _placeholder;
        set
        {
            _placeholder = value;
            RefreshDisplay();
        }
    }

    /// <summary>The most text elements the value may hold; 0 for no limit. A lower limit cuts the value.</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        set
        {
            _characterLimit = Math.Max(0, value);
            SetText(_text, notify: true);
        }
    }

    public LineType LineType
    {
        get => _lineType;
        set
        {
            _lineType = value;
            SetText(_text, notify: true);
        }
    }

    public bool IsMultiLine => _lineType != LineType.SingleLine;

    /// <summary>The value can be selected and copied but not changed.</summary>
    public bool ReadOnly { get; set; }

    /// <summary>True while the field has the keyboard.</summary>
    public bool IsFocused => _focused;

    /// <summary>Where typing goes; setting it collapses the selection there.</summary>
    public int CaretPosition
    {
        get => _focus;
        set
        {
            _anchor = _focus = Snap(value);
            ResetBlink();
            RefreshDisplay();
        }
    }

    /// <summary>The fixed end of the selection.</summary>
    public int SelectionAnchorPosition
    {
        get => _anchor;
        set => _anchor = Snap(value);
    }

    /// <summary>The moving end of the selection (where the caret is).</summary>
    public int SelectionFocusPosition
    {
        get => _focus;
        set
        {
            _focus = Snap(value);
            RefreshDisplay();
        }
    }

    public bool HasSelection => _anchor != _focus;

    public string SelectedText => _text.Substring(Math.Min(_anchor, _focus), Math.Abs(_anchor - _focus));

    /// <summary>The input method's text not yet committed; shown at the caret, not part of the value.</summary>
    public string CompositionString => _composition;

    /// <summary>Blinks per second of the caret; 0 keeps it on.</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;

    /// <summary>Whether the caret shows in this frame (focused, in the on half of a blink).</summary>
    public bool IsCaretVisible
    {
        get
        {
            if (!_focused)
            {
                return false;
            }

            if (CaretBlinkRate <= 0f || World.Current is not { } world)
            {
                return true;
            }

            double phase = (world.Clock.UnscaledTime - _blinkStart) * CaretBlinkRate;
            return phase - Math.Floor(phase) < 0.5;
        }
    }

    public UIEvent<string> OnValueChanged { get; } = new();

    /// <summary>Raised with the value when the field loses the keyboard (deselected, submitted, Escape).</summary>
    public UIEvent<string> OnEndEdit { get; } = new();

    /// <summary>Raised with the value when Enter submits it.</summary>
    public UIEvent<string> OnSubmit { get; } = new();

    /// <summary>Raised with the value when the field becomes the selected object.</summary>
    public UIEvent<string> OnSelected { get; } = new();

    /// <summary>Raised with the value when the field stops being the selected object.</summary>
    public UIEvent<string> OnDeselected { get; } = new();

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>Takes the keyboard, with the caret at the end; selects the field in the event system too.</summary>
    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }

        if (EventSystem.Current is { } es && !ReferenceEquals(es.CurrentSelectedGameObject, GameObject))
        {
            es.SetSelectedGameObject(GameObject); // comes back here through OnSelect
            if (_focused)
            {
                return;
            }
        }

        if (_focused)
        {
            return;
        }

        _focused = true;
        _anchor = _focus = _text.Length;
        ResetBlink();
        RefreshDisplay();
    }

    /// <summary>Gives the keyboard up: drops any composition and raises <see cref="OnEndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        if (!_focused)
        {
            return;
        }

        _focused = false;
        _composition = string.Empty;
        _anchor = _focus;
        RefreshDisplay();
        OnEndEdit.Invoke(_text);
    }

    public override void OnSelect()
    {
        base.OnSelect();
        ActivateInputField();
        OnSelected.Invoke(_text);
    }

    public override void OnDeselect()
    {
        DeactivateInputField();
        base.OnDeselect();
        OnDeselected.Invoke(_text);
    }

    public void OnKeyDown(Key key, KeyModifiers modifiers)
    {
        if (!_focused || !IsInteractable())
        {
            return;
        }

        bool shift = (modifiers & KeyModifiers.Shift) != 0;
        bool command = (modifiers & (KeyModifiers.Control | KeyModifiers.Command)) != 0;
        switch (key)
        {
            case Key.A when command:
                _anchor = 0;
                _focus = _text.Length;
                break;
            case Key.C when command:
                if (HasSelection)
                {
                    Clipboard.Text = SelectedText;
                }

                break;
            case Key.X when command:
                if (HasSelection)
                {
                    Clipboard.Text = SelectedText;
                    if (CanEdit)
                    {
                        Replace(string.Empty);
                    }
                }

                break;
            case Key.V when command:
                if (CanEdit)
                {
                    Insert(Clipboard.Text);
                }

                break;
            case Key.Backspace:
                if (CanEdit)
                {
                    if (!HasSelection && _focus > 0)
                    {
                        _anchor = PreviousBoundary(_focus);
                    }

                    Replace(string.Empty);
                }

                break;
            case Key.Delete:
                if (CanEdit)
                {
                    if (!HasSelection && _focus < _text.Length)
                    {
                        _anchor = NextBoundary(_focus);
                    }

                    Replace(string.Empty);
                }

                break;
            case Key.Left:
                Move(HasSelection && !shift ? Math.Min(_anchor, _focus) : PreviousBoundary(_focus), shift);
                break;
            case Key.Right:
                Move(HasSelection && !shift ? Math.Max(_anchor, _focus) : NextBoundary(_focus), shift);
                break;
            case Key.Home:
                Move(command ? 0 : LineStart(_focus), shift);
                break;
            case Key.End:
                Move(command ? _text.Length : LineEnd(_focus), shift);
                break;
            case Key.Up:
                Move(IsMultiLine ? LineAbove(_focus) : 0, shift);
                break;
            case Key.Down:
                Move(IsMultiLine ? LineBelow(_focus) : _text.Length, shift);
                break;
            case Key.Enter or Key.KeypadEnter:
                if (_lineType == LineType.MultiLineNewline || (_lineType == LineType.MultiLineSubmit && shift))
                {
                    if (CanEdit)
                    {
                        Insert("\n");
                    }
                }
                else
                {
                    OnSubmit.Invoke(_text);
                    DeactivateInputField();
                }

                break;
            case Key.Escape:
                DeactivateInputField();
                break;
            default:
                return;
        }

        ResetBlink();
        RefreshDisplay();
    }

    public void OnTextInput(string text)
    {
        if (!_focused || !CanEdit)
        {
            return;
        }

        _composition = string.Empty;
        Insert(text);
        ResetBlink();
        RefreshDisplay();
    }

    public void SetComposition(string text)
    {
        if (!_focused || !CanEdit)
        {
            return;
        }

        _composition = text ?? string.Empty;
        RefreshDisplay();
    }

    /// <summary>How many text elements a string holds (a Chinese character or an emoji is one).</summary>
    public static int CountTextElements(ReadOnlySpan<char> text)
    {
        int count = 0;
        while (!text.IsEmpty)
        {
            text = text[StringInfo.GetNextTextElementLength(text)..];
            count++;
        }

        return count;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        RefreshDisplay();
    }

    protected override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    private bool CanEdit => !ReadOnly && IsInteractable();

    private void SetText(string? value, bool notify)
    {
        var next = Truncate(Filter(value ?? string.Empty), _characterLimit);
        bool changed = !string.Equals(next, _text, StringComparison.Ordinal);
        _text = next;
        _anchor = Math.Min(_anchor, _text.Length);
        _focus = Math.Min(_focus, _text.Length);
        RefreshDisplay();
        if (changed && notify)
        {
            OnValueChanged.Invoke(_text);
        }
    }

    // typed or pasted text: what the line type allows, cut to the room the limit leaves
    private void Insert(string text)
    {
        var filtered = Filter(text ?? string.Empty);
        if (_characterLimit > 0)
        {
            int start = Math.Min(_anchor, _focus);
            int end = Math.Max(_anchor, _focus);
            int remaining = CountTextElements(_text.AsSpan(0, start)) + CountTextElements(_text.AsSpan(end));
            filtered = Truncate(filtered, Math.Max(0, _characterLimit - remaining), allowEmpty: true);
        }

        if (filtered.Length == 0 && !HasSelection)
        {
            return;
        }

        Replace(filtered);
    }

    private void Replace(string insert)
    {
        int start = Math.Min(_anchor, _focus);
        int end = Math.Max(_anchor, _focus);
        if (start == end && insert.Length == 0)
        {
            return;
        }

        _text = string.Concat(_text.AsSpan(0, start), insert, _text.AsSpan(end));
        _anchor = _focus = start + insert.Length;
        RefreshDisplay();
        OnValueChanged.Invoke(_text);
    }

    private string Filter(string text)
    {
        bool keep = true;
        foreach (char c in text)
        {
            if (c == '\r' || (c < ' ' && !(c == '\n' && IsMultiLine)) || c == '\u007f')
            {
                keep = false;
                break;
            }
        }

        if (keep)
        {
            return text;
        }

        var sb = new StringBuilder(text.Length);
        foreach (char c in text)
        {
            if (c == '\n' && IsMultiLine)
            {
                sb.Append(c);
            }
            else if (c >= ' ' && c != '\u007f')
            {
                sb.Append(c);
            }
        }

        return sb.ToString();
    }

    private static string Truncate(string text, int limit, bool allowEmpty = false)
    {
        if (limit <= 0 && !allowEmpty)
        {
            return text;
        }

        var span = text.AsSpan();
        int length = 0;
        for (int n = 0; n < limit && length < span.Length; n++)
        {
            length += StringInfo.GetNextTextElementLength(span[length..]);
        }

        return length >= text.Length ? text : text[..length];
    }

    private void Move(int position, bool extend)
    {
        _focus = Snap(position);
        if (!extend)
        {
            _anchor = _focus;
        }
    }

    private int Snap(int position)
    {
        position = Math.Clamp(position, 0, _text.Length);
        int boundary = 0;
        var span = _text.AsSpan();
        while (boundary < position)
        {
            int next = boundary + StringInfo.GetNextTextElementLength(span[boundary..]);
            if (next > position)
            {
                break;
            }

            boundary = next;
        }

        return boundary;
    }

    private int PreviousBoundary(int position)
    {
        int boundary = 0;
        var span = _text.AsSpan();
        while (boundary < position)
        {
            int next = boundary + StringInfo.GetNextTextElementLength(span[boundary..]);
            if (next >= position)
            {
                break;
            }

            boundary = next;
        }

        return boundary;
    }

    private int NextBoundary(int position)
        => position >= _text.Length ? _text.Length : position + StringInfo.GetNextTextElementLength(_text.AsSpan(position));

    private int LineStart(int position) => position == 0 ? 0 : _text.LastIndexOf('\n', position - 1) + 1;

    private int LineEnd(int position)
    {
        int nl = _text.IndexOf('\n', position);
        return nl < 0 ? _text.Length : nl;
    }

    private int LineAbove(int position)
    {
        int start = LineStart(position);
        if (start == 0)
        {
            return 0;
        }

        int column = position - start;
        int aboveStart = LineStart(start - 1);
        return Math.Min(aboveStart + column, start - 1);
    }

    private int LineBelow(int position)
    {
        int end = LineEnd(position);
        if (end >= _text.Length)
        {
            return _text.Length;
        }

        int column = position - LineStart(position);
        int belowStart = end + 1;
        return Math.Min(belowStart + column, LineEnd(belowStart));
    }

    private void ResetBlink() => _blinkStart = World.Current?.Clock.UnscaledTime ?? 0;

    private void RefreshDisplay()
    {
        if (_textComponent is not null)
        {
            _textComponent.Content = _composition.Length == 0 ? _text : _text.Insert(Math.Min(_focus, _text.Length), _composition);
        }

        if (_placeholder is not null)
        {
            _placeholder.Enabled = _text.Length == 0 && _composition.Length == 0;
        }
    }
}
