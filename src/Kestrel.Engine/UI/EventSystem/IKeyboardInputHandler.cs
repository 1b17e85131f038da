namespace Kestrel.Engine.UI;

/// <summary>
/// Receives keys and text while selected (a text field). When the selected object has none, Enter becomes a
/// submit event instead.
/// </summary>
public interface IKeyboardInputHandler : IEventSystemHandler
{
    void OnKeyDown(Key key, KeyModifiers modifiers);

    /// <summary>Text committed by the operating system.</summary>
    void OnTextInput(string text);

    /// <summary>The input method's uncommitted text (empty when it ends).</summary>
    void SetComposition(string text);
}
