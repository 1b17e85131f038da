using System.Numerics;

namespace Kestrel.Engine.UI.Testing;

/// <summary>
/// Plays a player's hands in headless tests: each call queues input on the event system, and the next
/// <see cref="World.Step"/> delivers it, in the order queued. Positions are screen reference units.
/// </summary>
/// <example>
/// <code>
/// input.MoveTo(sendButton.RectTransform); input.Click(); world.Step(1 / 60.0);
/// </code>
/// </example>
public sealed class ManualInputDriver
{
    private readonly InputQueue _queue;

    public ManualInputDriver(EventSystem eventSystem)
    {
        ArgumentNullException.ThrowIfNull(eventSystem);
        _queue = eventSystem.Input;
    }

    public ManualInputDriver(InputQueue queue) => _queue = queue ?? throw new ArgumentNullException(nameof(queue));

    /// <summary>Where the pointer will be once the queued input is delivered.</summary>
    public Vector2 Position { get; private set; }

    /// <summary>Moves the pointer to the on-screen centre of an element.</summary>
    public ManualInputDriver MoveTo(RectTransform element) => MoveTo(ScreenCoordinates.CenterOf(element));

    public ManualInputDriver MoveTo(Vector2 position)
    {
        Position = position;
        _queue.MovePointer(position);
        return this;
    }

    public ManualInputDriver Press(PointerButton button = PointerButton.Left)
    {
        _queue.PressButton(button);
        return this;
    }

    public ManualInputDriver Release(PointerButton button = PointerButton.Left)
    {
        _queue.ReleaseButton(button);
        return this;
    }

    /// <summary>Presses and releases where the pointer is.</summary>
    public ManualInputDriver Click(PointerButton button = PointerButton.Left) => Press(button).Release(button);

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in even steps, releases.</summary>
    public ManualInputDriver Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        MoveTo(from).Press();
        steps = Math.Max(1, steps);
        for (int i = 1; i <= steps; i++)
        {
            MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        }

        return Release();
    }

    /// <summary>A wheel turn; y positive away from the player, which shows what is above in a list.</summary>
    public ManualInputDriver Scroll(Vector2 delta)
    {
        _queue.Scroll(delta);
        return this;
    }

    /// <summary>Types text as the operating system would commit it.</summary>
    public ManualInputDriver Type(string text)
    {
        _queue.TextInput(text);
        return this;
    }

    /// <summary>Shows uncommitted text of an input method (empty ends it).</summary>
    public ManualInputDriver Compose(string text)
    {
        _queue.Composition(text);
        return this;
    }

    public ManualInputDriver KeyPress(Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        _queue.KeyDown(key, modifiers);
        return this;
    }
}
