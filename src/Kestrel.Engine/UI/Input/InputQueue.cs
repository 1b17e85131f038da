using System.Numerics;

namespace Kestrel.Engine.UI;

/// <summary>
/// Input waiting for the next frame. The window host fills it from its own events (converting mouse pixels with
/// <see cref="ScreenCoordinates.FromWindowPixels"/>), tests fill it by hand or through the manual input driver;
/// the event system drains it at the start of the next <see cref="World.Step"/>. Main thread only.
/// </summary>
public sealed class InputQueue : IInputSource
{
    private readonly Queue<InputEvent> _events = new(32);

    public int Count => _events.Count;

    public void Enqueue(in InputEvent inputEvent) => _events.Enqueue(inputEvent);

    public void MovePointer(Vector2 position) => _events.Enqueue(new InputEvent(InputEventKind.PointerMove, Position: position));

    public void PressButton(PointerButton button = PointerButton.Left) => _events.Enqueue(new InputEvent(InputEventKind.PointerDown, Button: button));

    public void ReleaseButton(PointerButton button = PointerButton.Left) => _events.Enqueue(new InputEvent(InputEventKind.PointerUp, Button: button));

    /// <summary>A wheel turn: y positive away from the player (towards the top of a list), x positive to the right.</summary>
    public void Scroll(Vector2 delta) => _events.Enqueue(new InputEvent(InputEventKind.Scroll, Delta: delta));

    public void KeyDown(Key key, KeyModifiers modifiers = KeyModifiers.None) => _events.Enqueue(new InputEvent(InputEventKind.KeyDown, Key: key, Modifiers: modifiers));

    /// <summary>Text committed by the operating system (typed characters, a finished composition).</summary>
    public void TextInput(string text) => _events.Enqueue(new InputEvent(InputEventKind.Text, Text: text ?? string.Empty));

    /// <summary>The input method's uncommitted text; empty when the composition ends.</summary>
    public void Composition(string text) => _events.Enqueue(new InputEvent(InputEventKind.Composition, Text: text ?? string.Empty));

    public void Clear() => _events.Clear();

    public bool TryRead(out InputEvent inputEvent) => _events.TryDequeue(out inputEvent);
}
