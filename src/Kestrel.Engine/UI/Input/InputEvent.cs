using System.Numerics;

namespace Kestrel.Engine.UI;

/// <summary>
/// One piece of input, in screen reference units (see <see cref="ScreenCoordinates"/>). Only the fields of its
/// kind are meaningful: a position for moves, a button for presses, a delta for the wheel, a key with modifiers,
/// a text for typed or composed text.
/// </summary>
public readonly record struct InputEvent(
    InputEventKind Kind,
    Vector2 Position = default,
    PointerButton Button = PointerButton.Left,
    Vector2 Delta = default,
    Key Key = Key.None,
    KeyModifiers Modifiers = KeyModifiers.None,
    string? Text = null);
