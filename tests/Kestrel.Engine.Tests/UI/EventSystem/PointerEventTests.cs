/*
 * Checks the path from pointer input through raycasting to event handlers. Each test places boxes
 * in a UITestScene, queues input on the manual driver and steps the world so that the event system
 * handles it. Results are read from click counters, a Recorder's log, the button's selection state
 * or the event system itself. Pointer positions are in canvas units with the origin at the bottom
 * left, and the driver keeps the last position between calls.
 */
using System.Numerics;
using Kestrel.Engine.UI;

namespace Kestrel.Engine.Tests.UI.EventSystem;

public sealed class PointerEventTests : IDisposable
{
    private readonly UITestScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Boxes placed here are at most 400 wide, so they span 300 to 700. Points such as (900, 900)
    /// or (900, 1500) are clear of them.
    /// </summary>
    private static readonly Vector2 Center = new(500, 500);

    [Fact]
    public void The_topmost_hit_follows_sort_order_then_hierarchy_order()
    {
        var below = _scene.Box("Below", Center, new Vector2(200, 200));
        var above = _scene.Box("Above", Center, new Vector2(200, 200));
        Assert.Same(above.GameObject, _scene.Events.RaycastFirst(Center)); // drawn later

        // The position is measured from Below's bottom-left corner at (400, 400), so (100, 100)
        // puts the popup at Center as well.
        var popup = _scene.Box("Popup", new Vector2(100, 100), new Vector2(50, 50), below.Transform);
        var canvas = popup.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = 10;
        Assert.Same(popup.GameObject, _scene.Events.RaycastFirst(Center)); // a higher canvas wins over hierarchy

        var hits = new List<RaycastResult>();
        _scene.Events.RaycastAll(Center, hits);
        Assert.Equal(new[] { "Popup", "Above", "Below" }, hits.Select(h => h.GameObject.Name));

        // Turning off the raycast target and deactivating the object each take a box out of the
        // hits, leaving only Below.
        above.RaycastTarget = false;
        popup.GameObject.SetActive(false);
        Assert.Same(below.GameObject, _scene.Events.RaycastFirst(Center));
        Assert.Null(_scene.Events.RaycastFirst(new Vector2(900, 900)));
    }

    [Fact]
    public void A_point_outside_a_mask_does_not_hit_what_the_mask_clips()
    {
        var behind = _scene.Box("Behind", Center, new Vector2(400, 400));
        var viewport = _scene.Box("Viewport", Center, new Vector2(100, 100));
        viewport.AddComponent<RectMask2D>();
        var item = _scene.Box("Item", new Vector2(50, 50), new Vector2(300, 300), viewport.Transform);
        // Box anchors to the parent's corner. Moving both anchors to the middle and clearing the
        // offset centres the item on the viewport.
        item.RectTransform.AnchorMin = item.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
        item.RectTransform.AnchoredPosition = Vector2.Zero;

        Assert.Same(item.GameObject, _scene.Events.RaycastFirst(Center));
        // The point (580, 500) is inside the item's 350 to 650 but outside the mask's 450 to 550,
        // so the hit falls to the box behind.
        Assert.Same(behind.GameObject, _scene.Events.RaycastFirst(Center + new Vector2(80, 0))); // inside the item, outside the mask
        Assert.Equal(RectF.MinMax(450, 450, 550, 550), viewport.GetComponent<RectMask2D>()!.GetClipRect());
    }

    [Fact]
    public void Canvas_groups_let_pointers_through_or_block_without_delivering_to_selectables()
    {
        var behind = _scene.Box("Behind", Center, new Vector2(400, 400));
        var behindClicks = 0;
        var behindButton = behind.AddComponent<Button>();
        behindButton.OnClick.AddListener(() => behindClicks++);
        var panel = _scene.Box("Panel", Center, new Vector2(200, 200));
        var group = panel.AddComponent<CanvasGroup>();
        var button = panel.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        // The panel still stops the ray here, so neither button counts the click. Interactable
        // decides who reacts, BlocksRaycasts who is hit.
        group.Interactable = false;
        _scene.Input.MoveTo(panel.RectTransform).Click();
        _scene.Step();
        Assert.Equal((0, 0), (clicks, behindClicks)); // blocked, but not interactable

        group.BlocksRaycasts = false;
        // No new move is needed, as the pointer is still over the panel. The group is still not
        // interactable, but that no longer matters once rays pass through it.
        _scene.Input.Click();
        _scene.Step();
        Assert.Equal((0, 1), (clicks, behindClicks)); // passes through to the button behind

        group.Interactable = true;
        group.BlocksRaycasts = true;
        _scene.Input.Click();
        _scene.Step();
        Assert.Equal((1, 1), (clicks, behindClicks));
    }

    [Theory]
    [InlineData(9f, 1, 0)]
    [InlineData(11f, 0, 1)]
    public void A_press_that_moves_past_the_drag_threshold_drags_instead_of_clicking(float distance, int clicks, int drags)
    {
        var list = _scene.Box("List", Center, new Vector2(400, 400));
        // The recorder sits on the list, not on the item pressed, so a recorded drag has bubbled
        // up from the button.
        var listRecorder = list.AddComponent<Recorder>();
        var item = _scene.Box("Item", Center, new Vector2(200, 200), list.Transform);
        item.RectTransform.AnchorMin = item.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
        item.RectTransform.AnchoredPosition = Vector2.Zero;
        var button = item.AddComponent<Button>();
        int clicked = 0;
        button.OnClick.AddListener(() => clicked++);

        _scene.Input.MoveTo(Center).Press();
        // Press, move and release each get a frame of their own, so the button can be seen held
        // down before the drag starts.
        _scene.Step();
        Assert.True(button.IsPointerDown);
        // Even 11 units keep the pointer well inside the 200-unit item. Only the threshold,
        // between 9 and 11, decides between click and drag.
        _scene.Input.MoveTo(Center + new Vector2(0, distance));
        _scene.Step();
        _scene.Input.Release();
        _scene.Step();

        Assert.Equal(clicks, clicked);
        Assert.Equal(drags, listRecorder.Count("begin-drag"));
        Assert.Equal(drags, listRecorder.Count("end-drag"));
        Assert.False(button.IsPointerDown);
    }

    [Fact]
    public void Events_bubble_from_a_label_to_the_first_ancestor_that_handles_them()
    {
        var card = _scene.Box("Card", Center, new Vector2(300, 300));
        var recorder = card.AddComponent<Recorder>();
        // Neither Middle nor the label has a handler for these events, so they travel two levels
        // up to the card.
        var middle = GameObject.CreateUI("Middle", card.Transform).RectTransform!;
        var label = GameObject.CreateUI("Label", middle).AddComponent<Text>();
        label.RectTransform.SizeDelta = new Vector2(100, 40);

        _scene.Input.MoveTo(label.RectTransform).Click().Scroll(new Vector2(0, 2));
        _scene.Step();

        // The event data names the object actually hit, although the card above it handled the
        // enter event.
        Assert.Same(label.GameObject, _scene.Events.PointerData.PointerEnter);
        // Selection comes before the down event. The per-frame update-selected entries are
        // filtered out because they depend on the number of frames, not on the input.
        Assert.Equal(new[] { "enter", "select", "down", "up", "click", "scroll 2" }, recorder.Log.Where(e => e != "update-selected"));

        _scene.Input.MoveTo(new Vector2(900, 1500)).Click();
        _scene.Step();
        // Skips the six entries checked above. Clicking empty space takes the selection away from
        // the card.
        Assert.Equal(new[] { "exit", "deselect" }, recorder.Log.Where(e => e != "update-selected").Skip(6));
    }

    [Fact]
    public void Hover_press_and_release_drive_a_buttons_tint_state()
    {
        var image = _scene.Box("SendBtn", Center, new Vector2(200, 100));
        var button = image.AddComponent<Button>();
        _scene.Step();

        _scene.Input.MoveTo(image.RectTransform);
        _scene.Step();
        Assert.Equal(SelectionState.Highlighted, button.CurrentSelectionState);

        _scene.Input.Press();
        _scene.Step();
        Assert.Equal(SelectionState.Pressed, button.CurrentSelectionState);

        // The release is handled over the button before the move away, all in one frame. With the
        // pointer gone, the remaining selection sets the state.
        _scene.Input.Release().MoveTo(new Vector2(900, 1500));
        _scene.Step();
        Assert.Equal(SelectionState.Selected, button.CurrentSelectionState); // the click selected it

        // This click lands on empty space and clears the selection.
        _scene.Input.Click();
        _scene.Step();
        Assert.Equal(SelectionState.Normal, button.CurrentSelectionState);
    }

    [Fact]
    public void The_selected_object_gets_an_update_every_frame_and_triggers_see_its_selection()
    {
        var field = _scene.Box("Field", Center, new Vector2(300, 80));
        var trigger = field.AddComponent<EventTrigger>();
        var entry = new EventTrigger.Entry { EventID = EventTriggerType.Select };
        GameObject? selectedBy = null;
        entry.Callback.AddListener(e => selectedBy = e.SelectedObject);
        trigger.Triggers.Add(entry);
        // The trigger and the recorder share one object, and both receive its events.
        var recorder = field.AddComponent<Recorder>();

        _scene.Input.MoveTo(field.RectTransform).Click();
        _scene.Step(3);

        Assert.Same(field.GameObject, selectedBy);
        Assert.Same(field.GameObject, _scene.Events.CurrentSelectedGameObject);
        // Three frames give three updates, so the frame that handles the click already counts.
        Assert.Equal(3, recorder.Count("update-selected"));
    }

    [Fact]
    public void Screen_coordinates_convert_window_pixels_with_the_origin_at_the_top_left()
    {
        // a 540 × 1200 window shows the 1080 × 1920 screen at half size with 120-pixel bars above and below
        var window = new Vector2(540, 1200);
        // The picture is 960 pixels high between the bars. Window y 120 is its top edge and maps
        // to 1920, while y 1080 is its bottom edge and maps to 0.
        Assert.Equal(new Vector2(0, 1920), Kestrel.Engine.UI.ScreenCoordinates.FromWindowPixels(new Vector2(0, 120), window));
        Assert.Equal(new Vector2(1080, 0), Kestrel.Engine.UI.ScreenCoordinates.FromWindowPixels(new Vector2(540, 1080), window));
        var p = new Vector2(123, 456);
        // The point (123, 456) goes to window pixel (61.5, 852) and back, with a tolerance for
        // float rounding.
        var back = Kestrel.Engine.UI.ScreenCoordinates.FromWindowPixels(Kestrel.Engine.UI.ScreenCoordinates.ToWindowPixels(p, window), window);
        Assert.True(Vector2.Distance(p, back) < 1e-3f);
    }
}
