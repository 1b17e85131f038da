using Vector2 = System.Numerics.Vector2;
using Kestrel.Engine.UI;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Kestrel.Desktop.Platform;

/// <summary>
/// The window's mouse, wheel, keys and text, put into the event system's queue once a frame. Mouse pixels
/// (origin top-left) become screen reference units through the same fit the picture is drawn with; buttons come
/// from the window's events, so a click shorter than a frame counts; a held key repeats, as text editing expects.
/// </summary>
public sealed class DesktopInput
{
    private const double RepeatDelay = 0.45;
    private const double RepeatInterval = 0.04;

    private static readonly (Keys From, Key To)[] KeyMap = BuildKeyMap();

    private readonly Queue<string> _typed = new();
    private MouseState _lastMouse;
    private KeyboardState _lastKeys;
    private Keys _repeatKey;
    private double _repeatAt;
    private bool _first = true;
    private readonly List<MouseButtonEvent> _buttons = new();
    private readonly bool[] _held = new bool[Enum.GetValues<PointerButton>().Max(b => (int)b) + 1];

    /// <summary>Input fed only through <see cref="Apply"/> (tests), not tied to a window.</summary>
    internal DesktopInput()
    {
    }

    public DesktopInput(GameWindow window)
    {
        ArgumentNullException.ThrowIfNull(window);
        SdlMouseButtons.Install(window.Handle);
        window.TextInput += (_, e) =>
        {
            // control characters arrive as keys as well; only printable text is typed
            if (!char.IsControl(e.Character))
            {
                _typed.Enqueue(e.Character.ToString());
            }
        };
    }

    /// <summary>Reads the devices and fills the queue; call before the world steps.</summary>
    public void Poll(InputQueue queue, Point windowSize, double now, bool focused)
    {
        _buttons.Clear();
        while (SdlMouseButtons.TryTake(out var e))
        {
            _buttons.Add(e);
        }

        Apply(queue, Mouse.GetState(), Keyboard.GetState(), SdlMouseButtons.Installed ? _buttons : null, windowSize, now, focused);
    }

    /// <summary>
    /// Fills the queue from one frame's device state. <paramref name="buttons"/> are the presses and releases the
    /// window received since the last frame, in order; when given they decide the buttons (a press and release
    /// within one frame is still a click), and null falls back to comparing the polled button state.
    /// </summary>
    internal void Apply(InputQueue queue, MouseState mouse, KeyboardState keys, IReadOnlyList<MouseButtonEvent>? buttons, Point windowSize, double now, bool focused)
    {
        ArgumentNullException.ThrowIfNull(queue);
        var size = new Vector2(windowSize.X, windowSize.Y);
        if (buttons is not null)
        {
            // each press and release where it happened, so a quick click lands on what was under the pointer then
            foreach (var e in buttons)
            {
                if (ToPointerButton(e.Button) is not { } button || _held[(int)button] == e.Down)
                {
                    continue;
                }

                _held[(int)button] = e.Down;
                if (!focused)
                {
                    continue;
                }

                queue.MovePointer(ScreenCoordinates.FromWindowPixels(new Vector2(e.X, e.Y), size));
                if (e.Down)
                {
                    queue.PressButton(button);
                }
                else
                {
                    queue.ReleaseButton(button);
                }
            }
        }

        if (focused)
        {
            Pointer(queue, mouse, size, polledButtons: buttons is null);
            ReadKeys(queue, keys, now);
        }

        while (_typed.TryDequeue(out var text))
        {
            queue.TextInput(text);
        }

        _lastMouse = mouse;
        _lastKeys = keys;
        _first = false;
    }

    private static PointerButton? ToPointerButton(int sdlButton) => sdlButton switch
    {
        SdlMouseButtons.Left => PointerButton.Left,
        SdlMouseButtons.Right => PointerButton.Right,
        SdlMouseButtons.Middle => PointerButton.Middle,
        _ => null,
    };

    private void Pointer(InputQueue queue, MouseState mouse, Vector2 windowSize, bool polledButtons)
    {
        if (_first || mouse.Position != _lastMouse.Position)
        {
            queue.MovePointer(ScreenCoordinates.FromWindowPixels(new Vector2(mouse.X, mouse.Y), windowSize));
        }

        if (polledButtons)
        {
            Button(queue, mouse.LeftButton, _lastMouse.LeftButton, PointerButton.Left);
            Button(queue, mouse.RightButton, _lastMouse.RightButton, PointerButton.Right);
            Button(queue, mouse.MiddleButton, _lastMouse.MiddleButton, PointerButton.Middle);
        }

        if (!_first)
        {
            // one wheel notch is 120, which scrolls 120 reference units
            int dy = mouse.ScrollWheelValue - _lastMouse.ScrollWheelValue;
            int dx = mouse.HorizontalScrollWheelValue - _lastMouse.HorizontalScrollWheelValue;
            if (dx != 0 || dy != 0)
            {
                queue.Scroll(new Vector2(dx, dy));
            }
        }
    }

    private static void Button(InputQueue queue, ButtonState now, ButtonState before, PointerButton button)
    {
        if (now == ButtonState.Pressed && before == ButtonState.Released)
        {
            queue.PressButton(button);
        }
        else if (now == ButtonState.Released && before == ButtonState.Pressed)
        {
            queue.ReleaseButton(button);
        }
    }

    private void ReadKeys(InputQueue queue, KeyboardState keys, double now)
    {
        var mods = Modifiers(keys);
        foreach (var (from, to) in KeyMap)
        {
            if (!keys.IsKeyDown(from))
            {
                if (_repeatKey == from)
                {
                    _repeatKey = Keys.None;
                }

                continue;
            }

            if (!_lastKeys.IsKeyDown(from))
            {
                queue.KeyDown(to, mods);
                _repeatKey = from;
                _repeatAt = now + RepeatDelay;
            }
            else if (_repeatKey == from && now >= _repeatAt)
            {
                queue.KeyDown(to, mods);
                _repeatAt = now + RepeatInterval;
            }
        }
    }

    public static KeyModifiers Modifiers(KeyboardState keys)
    {
        var m = KeyModifiers.None;
        if (keys.IsKeyDown(Keys.LeftShift) || keys.IsKeyDown(Keys.RightShift))
        {
            m |= KeyModifiers.Shift;
        }

        if (keys.IsKeyDown(Keys.LeftControl) || keys.IsKeyDown(Keys.RightControl))
        {
            m |= KeyModifiers.Control;
        }

        if (keys.IsKeyDown(Keys.LeftAlt) || keys.IsKeyDown(Keys.RightAlt))
        {
            m |= KeyModifiers.Alt;
        }

        if (keys.IsKeyDown(Keys.LeftWindows) || keys.IsKeyDown(Keys.RightWindows))
        {
            m |= KeyModifiers.Command;
        }

        return m;
    }

    /// <summary>The engine key for a window key, or <see cref="Key.None"/> for keys the UI does not use.</summary>
    public static Key Map(Keys key)
    {
        foreach (var (from, to) in KeyMap)
        {
            if (from == key)
            {
                return to;
            }
        }

        return Key.None;
    }

    private static (Keys, Key)[] BuildKeyMap()
    {
        var map = new List<(Keys, Key)>();
        for (int i = 0; i < 26; i++)
        {
            map.Add((Keys.A + i, Key.A + i));
        }

        for (int i = 0; i < 10; i++)
        {
            map.Add((Keys.D0 + i, Key.D0 + i));
        }

        map.AddRange([
            (Keys.Space, Key.Space), (Keys.Enter, Key.Enter), (Keys.Tab, Key.Tab), (Keys.Escape, Key.Escape),
            (Keys.Back, Key.Backspace), (Keys.Delete, Key.Delete), (Keys.Insert, Key.Insert),
            (Keys.Left, Key.Left), (Keys.Right, Key.Right), (Keys.Up, Key.Up), (Keys.Down, Key.Down),
            (Keys.Home, Key.Home), (Keys.End, Key.End), (Keys.PageUp, Key.PageUp), (Keys.PageDown, Key.PageDown),
        ]);
        return map.ToArray();
    }
}
