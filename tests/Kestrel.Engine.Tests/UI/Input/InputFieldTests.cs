/*
 * Drives an input field with simulated mouse and keyboard input and checks its text, caret,
 * selection, composition, focus and events. The constructor builds the field with a label and a
 * placeholder, hooks its three events into one log and clicks it, so each test starts with a
 * focused field. Tests then send input through Type or Keys, which both end by stepping the scene
 * so that the field handles it. The assertions read the field, its label, the log and the shared
 * clipboard.
 */
using System.Numerics;
using Kestrel.Engine.Tests.UI.EventSystem;
using Kestrel.Engine.UI;

namespace Kestrel.Engine.Tests.UI.Input;

public sealed class InputFieldTests : IDisposable
{
    private readonly UITestScene _scene = new();
    private readonly InputField _field;
    private readonly Text _label;
    private readonly Text _placeholder;
    /// <summary>
    /// All three events write here, each entry prefixed with its event's name, so a test can check
    /// the order across events as well as the values.
    /// </summary>
    private readonly List<string> _log = new();

    public InputFieldTests()
    {
        var image = _scene.Box("ChatInput", new Vector2(540, 200), new Vector2(800, 100));
        _field = image.AddComponent<InputField>();
        _label = GameObject.CreateUI("Text", image.Transform).AddComponent<Text>();
        _placeholder = GameObject.CreateUI("Placeholder", image.Transform).AddComponent<Text>();
        _placeholder.Content = "Ask a question";
        _field.TextComponent = _label;
        _field.Placeholder = _placeholder;
        _field.OnValueChanged.AddListener(v => _log.Add("changed " + v));
        _field.OnEndEdit.AddListener(v => _log.Add("end " + v));
        _field.OnSubmit.AddListener(v => _log.Add("submit " + v));
        // The clipboard is static and outlives a test, so it is emptied here to keep text copied
        // by one test out of the next.
        Clipboard.Text = string.Empty;
        // The click comes after the field is wired up, and the step lets it take effect. Focusing
        // adds nothing to the log, which the first test relies on when it compares the whole list.
        _scene.Input.MoveTo(image.RectTransform).Click();
        _scene.Step();
    }

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Sends the whole string before one step, so it arrives as a single edit: "Where" logs one
    /// change, not five.
    /// </summary>
    private void Type(string text)
    {
        _scene.Input.Type(text);
        _scene.Step();
    }

    /// <summary>
    /// Sends the keys in order before a single step, so each one acts on the caret and selection
    /// left by the key before it.
    /// </summary>
    private void Keys(params (Key Key, KeyModifiers Mods)[] keys)
    {
        foreach (var (key, mods) in keys)
        {
            _scene.Input.KeyPress(key, mods);
        }

        _scene.Step();
    }

    [Fact]
    public void Clicking_focuses_the_field_and_typing_edits_the_value_behind_the_placeholder()
    {
        Assert.True(_field.IsFocused);
        Assert.True(_placeholder.Enabled);

        Type("Where");
        Type(" were you?");

        Assert.Equal("Where were you?", _field.Text);
        Assert.Equal("Where were you?", _label.Content);
        Assert.Equal(15, _field.CaretPosition);
        Assert.False(_placeholder.Enabled);
        Assert.Equal(new[] { "changed Where", "changed Where were you?" }, _log);

        // The field spans y 150 to 250, so this point misses it. Losing focus ends the edit and
        // logs the final value last.
        _scene.Input.MoveTo(new Vector2(540, 1500)).Click(); // elsewhere
        _scene.Step();
        Assert.False(_field.IsFocused);
        Assert.Equal("end Where were you?", _log[^1]);
    }

    /// <summary>
    /// The limit of 5 counts what a reader sees as characters, and input that overflows is cut, not
    /// refused whole. With "ab" present only "123" still fits. In the last row the thumb with its
    /// skin tone, the family and the flag count as one each, which leaves room for x and y.
    /// </summary>
    [Theory]
    [InlineData("", "abcdefg", "abcde")]
    [InlineData("ab", "12345678", "ab123")]
    [InlineData("", "你好世界啊呀", "你好世界啊")]
    [InlineData("", "👍🏽👨‍👩‍👧🇬🇧xyz", "👍🏽👨‍👩‍👧🇬🇧xy")]
    public void The_character_limit_counts_text_elements_when_typing_and_pasting(string start, string added, string expected)
    {
        _field.CharacterLimit = 5;
        Type(start);

        Type(added);
        Assert.Equal(expected, _field.Text);

        // Puts back the starting text with the caret at its end, so the paste meets the same
        // situation as the typing did.
        _field.Text = start;
        _field.CaretPosition = start.Length;
        Clipboard.Text = added;
        Keys((Key.V, KeyModifiers.Control));
        Assert.Equal(expected, _field.Text);
        // The caret counts UTF-16 units although the limit does not: the emoji row holds 5
        // elements but 4 + 8 + 4 + 1 + 1 = 18 units.
        Assert.Equal(expected.Length, _field.CaretPosition);
    }

    [Fact]
    public void Shift_extends_the_selection_which_typing_replaces_and_clipboard_keys_copy_cut_and_paste()
    {
        Type("hello");
        Keys((Key.Left, KeyModifiers.Shift), (Key.Left, KeyModifiers.Shift));
        // The anchor stays at 5, where the selection began, while the focus moves left to 3, so
        // the pair can run backwards.
        Assert.Equal((5, 3), (_field.SelectionAnchorPosition, _field.SelectionFocusPosition));
        Assert.Equal("lo", _field.SelectedText);

        Keys((Key.C, KeyModifiers.Control));
        Assert.Equal("lo", Clipboard.Text);
        Type("p");
        Assert.Equal("help", _field.Text);

        Keys((Key.Home, KeyModifiers.None), (Key.End, KeyModifiers.Shift), (Key.X, KeyModifiers.Control));
        Assert.Equal((string.Empty, "help"), (_field.Text, Clipboard.Text));

        Keys((Key.V, KeyModifiers.Control), (Key.V, KeyModifiers.Control), (Key.A, KeyModifiers.Control));
        Assert.Equal("helphelp", _field.SelectedText);
        // Right collapses the full selection to its end at 8 and Left goes to 7. Backspace then
        // removes the "l" before the caret, leaving it at 6, and Delete removes the "p" after it.
        Keys((Key.Right, KeyModifiers.None), (Key.Left, KeyModifiers.None), (Key.Backspace, KeyModifiers.None), (Key.Delete, KeyModifiers.None));
        Assert.Equal("helphe", _field.Text);
        Assert.Equal(6, _field.CaretPosition);
    }

    [Fact]
    public void Caret_keys_and_deletion_step_over_whole_emoji_and_characters()
    {
        Type("a👍🏽你");
        Keys((Key.Left, KeyModifiers.None));
        Assert.Equal(5, _field.CaretPosition); // before 你, after the 4-unit emoji
        // Removes all 4 units of the emoji together with its skin tone, taking the caret from 5 to
        // 1.
        Keys((Key.Backspace, KeyModifiers.None));
        Assert.Equal("a你", _field.Text);
        Assert.Equal(1, _field.CaretPosition);
        Assert.Equal(2, InputField.CountTextElements(_field.Text));
    }

    [Fact]
    public void A_composition_shows_at_the_caret_without_changing_the_value_until_committed()
    {
        Type("我是");
        Keys((Key.Left, KeyModifiers.None));
        _scene.Input.Compose("ni");
        _scene.Step();

        Assert.Equal("我是", _field.Text);
        Assert.Equal("我ni是", _label.Content);
        // The one allowed entry is the typed "我是"; composing must not raise a change.
        Assert.Empty(_log.Skip(1));

        // The committed text takes the place of the composition at the caret, so "ni" disappears
        // from the label.
        Type("你");
        Assert.Equal("我你是", _field.Text);
        Assert.Equal("我你是", _label.Content);
        Assert.Equal(string.Empty, _field.CompositionString);

        _scene.Input.Compose("x");
        _scene.Step();
        // No step follows, so the label has to lose the "x" within this call.
        _field.DeactivateInputField(); // an unfinished composition is dropped
        Assert.Equal("我你是", _label.Content);
    }

    [Theory]
    [InlineData(LineType.SingleLine, KeyModifiers.None, "ab", true)]
    [InlineData(LineType.SingleLine, KeyModifiers.Shift, "ab", true)]
    [InlineData(LineType.MultiLineSubmit, KeyModifiers.None, "ab", true)]
    [InlineData(LineType.MultiLineSubmit, KeyModifiers.Shift, "a\nb", false)]
    [InlineData(LineType.MultiLineNewline, KeyModifiers.None, "a\nb", false)]
    public void Enter_submits_or_starts_a_new_line_by_line_type(LineType lineType, KeyModifiers mods, string expected, bool submitted)
    {
        _field.LineType = lineType;
        Type("a");
        Keys((Key.Enter, mods));
        // After a submit the field has lost focus, so this "b" is not entered and the text stays
        // "a". After a new line it lands on the second line.
        Type("b");

        Assert.Equal(submitted ? "a" : expected, _field.Text);
        Assert.Equal(submitted, _log.Contains("submit a"));
        Assert.Equal(submitted, _log.Contains("end a"));
        Assert.Equal(!submitted, _field.IsFocused);
    }

    [Fact]
    public void Up_and_down_keep_the_column_between_lines_and_pasted_new_lines_vanish_in_a_single_line()
    {
        _field.LineType = LineType.MultiLineNewline;
        Type("abcd\nxy\nlonger");
        Keys((Key.Up, KeyModifiers.None));
        Assert.Equal(7, _field.CaretPosition); // end of "xy": column 6 clipped to the short line
        // The clipped column is the one carried on: from column 2 of "xy" the caret goes to column
        // 2 of "abcd", not back to 6. Two steps down then give 5 + 2 = 7 and 8 + 2 = 10.
        Keys((Key.Up, KeyModifiers.None));
        Assert.Equal(2, _field.CaretPosition);
        Keys((Key.Down, KeyModifiers.None), (Key.Down, KeyModifiers.None));
        Assert.Equal(10, _field.CaretPosition);

        // Switching the type strips line breaks already in the value at once, without a step.
        _field.LineType = LineType.SingleLine;
        Assert.Equal("abcdxylonger", _field.Text);
    }

    [Fact]
    public void A_read_only_or_non_interactable_field_refuses_edits()
    {
        Type("ok");
        _field.ReadOnly = true;
        Type("no");
        Keys((Key.Backspace, KeyModifiers.None));
        Assert.Equal("ok", _field.Text);

        // ReadOnly is lifted first, so only Interactable can be what refuses the next input.
        _field.ReadOnly = false;
        _field.Interactable = false;
        Type("no");
        Assert.Equal("ok", _field.Text);
    }

    [Fact]
    public void The_caret_blinks_at_its_rate_in_real_time_and_restarts_on_typing()
    {
        _field.CaretBlinkRate = 1f; // on for half a second, off for half a second
        Type("a");
        Assert.True(_field.IsCaretVisible);
        // The dark half runs from 0.5 to 1 s after typing, so 0.6 s falls inside it with some
        // margin. The next typed letter starts the cycle again at its lit half.
        _scene.Step(36); // 0.6 s
        Assert.False(_field.IsCaretVisible);
        Type("b");
        Assert.True(_field.IsCaretVisible);
    }
}
