/*
 * Feeds DesktopInput.Apply hand-made frames and reads back what it put in an InputQueue, to pin
 * down how mouse buttons become pointer events. Each test plays frames with rising times through
 * one DesktopInput, since the held state carries over from frame to frame, then drains the queue
 * and keeps the down and up events. With an event list the events decide; null in its place leaves
 * the polled MouseState to decide.
 */
using Vector2 = System.Numerics.Vector2;
using Kestrel.Desktop.Platform;
using Kestrel.Engine.UI;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Kestrel.Desktop.Tests;

/// <summary>The window's buttons as the event system gets them, from the events the window received in a frame.</summary>
public sealed class DesktopInputTests
{
    private static readonly Point Landscape = new(1280, 720);

    /// <summary>
    /// Only the position and the left button vary; the wheel stays at 0 and the other four buttons
    /// released, so they add nothing to a test's events.
    /// </summary>
    private static MouseState Mouse(int x, int y, ButtonState left = ButtonState.Released) =>
        new(x, y, 0, left, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released);

    private static List<InputEvent> Drain(InputQueue queue)
    {
        var list = new List<InputEvent>();
        while (queue.TryRead(out var e))
        {
            list.Add(e);
        }

        return list;
    }

    [Fact]
    public void A_press_and_release_within_one_frame_is_a_click_where_it_happened()
    {
        var input = new DesktopInput();
        var queue = new InputQueue();
        // An idle first frame sets the starting state; draining after it keeps its events out of
        // the checks below, where the first move is looked up.
        input.Apply(queue, Mouse(0, 0), default, [], Landscape, 0, focused: true);
        Drain(queue);

        // both events in one frame; the polled state already shows the button up again
        input.Apply(queue, Mouse(640, 360), default, [new(SdlMouseButtons.Left, true, 640, 360), new(SdlMouseButtons.Left, false, 640, 360)], Landscape, 0.016, focused: true);
        var events = Drain(queue);
        var kinds = events.Select(e => e.Kind).Where(k => k is InputEventKind.PointerDown or InputEventKind.PointerUp).ToArray();
        Assert.Equal([InputEventKind.PointerDown, InputEventKind.PointerUp], kinds);

        // the press lands at the centre of the fitted page: window centre is reference centre
        var move = events.First(e => e.Kind == InputEventKind.PointerMove);
        // Half of the 1280 by 720 window is (640, 360) and half of the 1080 by 1920 page is (540,
        // 960), so the expected value needs no scale or margin.
        Assert.Equal(new Vector2(540, 960), move.Position);
    }

    [Fact]
    public void Events_decide_the_buttons_once_they_come_and_repeats_of_a_held_state_are_dropped()
    {
        var input = new DesktopInput();
        var queue = new InputQueue();
        input.Apply(queue, Mouse(10, 10), default, [new(SdlMouseButtons.Left, true, 10, 10)], Landscape, 0, focused: true);
        // a second press report while held, then the frame after with no events and the polled state disagreeing
        input.Apply(queue, Mouse(10, 10), default, [new(SdlMouseButtons.Left, true, 10, 10)], Landscape, 0.016, focused: true);
        // An empty list, unlike null, says that events are in use and none came in this frame.
        input.Apply(queue, Mouse(10, 10, ButtonState.Released), default, [], Landscape, 0.032, focused: true);
        input.Apply(queue, Mouse(10, 10), default, [new(SdlMouseButtons.Left, false, 10, 10)], Landscape, 0.048, focused: true);
        var kinds = Drain(queue).Select(e => e.Kind).Where(k => k is InputEventKind.PointerDown or InputEventKind.PointerUp).ToArray();
        Assert.Equal([InputEventKind.PointerDown, InputEventKind.PointerUp], kinds);
    }

    [Fact]
    public void Without_events_the_polled_state_still_makes_a_click_across_frames()
    {
        var input = new DesktopInput();
        var queue = new InputQueue();
        input.Apply(queue, Mouse(5, 5), default, null, Landscape, 0, focused: true);
        input.Apply(queue, Mouse(5, 5, ButtonState.Pressed), default, null, Landscape, 0.016, focused: true);
        input.Apply(queue, Mouse(5, 5), default, null, Landscape, 0.032, focused: true);
        var kinds = Drain(queue).Select(e => e.Kind).Where(k => k is InputEventKind.PointerDown or InputEventKind.PointerUp).ToArray();
        Assert.Equal([InputEventKind.PointerDown, InputEventKind.PointerUp], kinds);
    }
}
