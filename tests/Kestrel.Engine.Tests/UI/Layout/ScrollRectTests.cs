/*
 * Checks a vertical scroll view under direct positioning, the wheel, dragging and a real layout.
 * The constructor hangs a 1000 high list from the top of a 400 high viewport, so its anchored y is
 * the distance scrolled: 0 at the top and 600 at the bottom. Tests send input, step the scene so
 * the scroll view reacts, and read the list's position, the velocity or the recorded change
 * events.
 */
using System.Numerics;
using Kestrel.Engine.Tests.UI.EventSystem;
using Kestrel.Engine.UI;

namespace Kestrel.Engine.Tests.UI.Layout;

public sealed class ScrollRectTests : IDisposable
{
    private static readonly Vector2 Center = new(500, 500);
    private readonly UITestScene _scene = new();
    private readonly ScrollRect _scroll;
    private readonly RectTransform _content;
    private readonly List<Vector2> _changes = new();

    // a 400 × 400 viewport over a 400 × 1000 list whose top starts at the viewport's top
    public ScrollRectTests()
    {
        var view = _scene.Box("Scroll View", Center, new Vector2(400, 400));
        view.AddComponent<RectMask2D>();
        _scroll = view.AddComponent<ScrollRect>();
        _scroll.Horizontal = false;
        var content = GameObject.CreateUI("Content", view.Transform).RectTransform!;
        // Anchors and pivot sit on the viewport's top edge, so a positive y moves the list up and
        // changing its height extends it downwards. The zero width in SizeDelta keeps it as wide
        // as the view.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 1000);
        _content = content;
        _scroll.Viewport = view.RectTransform;
        _scroll.Content = content;
        // Keeps each reported position, because a short-lived state such as a stretch is over by
        // the time a test asserts.
        _scroll.OnValueChanged.AddListener(_changes.Add);
        _scene.Step();
    }

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void Normalised_position_runs_from_the_top_at_one_to_the_bottom_at_zero()
    {
        Assert.Equal(1f, _scroll.VerticalNormalizedPosition, 4);

        _scroll.VerticalNormalizedPosition = 0f;
        Assert.Equal(600f, _content.AnchoredPosition.Y, 3); // (1000 - 400) hidden below
        // A quarter from the bottom means three quarters of the hidden 600 lies above the view:
        // 450.
        _scroll.NormalizedPosition = new Vector2(0, 0.25f);
        Assert.Equal(450f, _content.AnchoredPosition.Y, 3);
        Assert.Equal(0.25f, _scroll.VerticalNormalizedPosition, 4);

        // The change event is checked after a step, whereas the position itself was already up to
        // date above.
        _scene.Step();
        Assert.Equal(0.25f, _changes[^1].Y, 4);

        // content shorter than the view fills it in place: 0, and 1 once pushed down past the view's bottom
        _content.SizeDelta = new Vector2(0, 100);
        _content.AnchoredPosition = Vector2.Zero;
        Assert.Equal(0f, _scroll.VerticalNormalizedPosition);
        _scroll.VerticalNormalizedPosition = 1f;
        Assert.Equal(0f, _content.AnchoredPosition.Y); // nothing hidden, nothing to move
        // The 100 high list is now 50 below the top and still inside the view, which is enough to
        // turn the reading from 0 to 1.
        _content.AnchoredPosition = new Vector2(0, -50);
        Assert.Equal(1f, _scroll.VerticalNormalizedPosition);
    }

    [Fact]
    public void The_wheel_scrolls_by_its_sensitivity_and_clamped_ends_hold()
    {
        _scroll.ScrollSensitivity = 50;
        _scroll.MovementType = MovementType.Clamped;
        // Two notches at a sensitivity of 50 move the list up by 100. The next scroll would take
        // it to 100 - 250 = -150 and the last one to 5000, so they end at the limits 0 and 600.
        _scene.Input.MoveTo(Center).Scroll(new Vector2(0, -2)); // towards the player: further down the list
        _scene.Step();
        Assert.Equal(100f, _content.AnchoredPosition.Y, 3);

        _scene.Input.Scroll(new Vector2(0, 5)); // past the top
        _scene.Step();
        Assert.Equal(0f, _content.AnchoredPosition.Y, 3);

        _scene.Input.Scroll(new Vector2(0, -100)); // past the bottom
        _scene.Step();
        Assert.Equal(0f, _scroll.VerticalNormalizedPosition, 4);
        Assert.Equal(600f, _content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void A_released_drag_glides_on_slower_and_slower_until_it_stops()
    {
        // Leaves 9600 to scroll, so the glide dies out by slowing down and not by reaching the
        // end.
        _content.SizeDelta = new Vector2(0, 10000);
        _scene.Input.MoveTo(Center).Press();
        _scene.Step();
        for (int i = 1; i <= 6; i++)
        {
            // Each position is measured from the press point, 20 further per frame, and stays
            // inside the viewport.
            _scene.Input.MoveTo(Center + new Vector2(0, 20 * i)); // 1200 units a second upwards
            _scene.Step();
        }

        Assert.Equal(120f, _content.AnchoredPosition.Y, 3); // follows the finger from where it pressed
        _scene.Input.Release();
        _scene.Step();
        float speed = _scroll.Velocity.Y;
        Assert.True(speed > 300f, $"gliding at {speed}");

        float last = _content.AnchoredPosition.Y;
        // Both checks must hold in each of the 30 frames: the list keeps moving while its velocity
        // keeps falling.
        for (int i = 0; i < 30; i++)
        {
            _scene.Step();
            Assert.True(_content.AnchoredPosition.Y > last, "still moving up");
            Assert.True(_scroll.Velocity.Y < speed, "slowing down");
            last = _content.AnchoredPosition.Y;
            speed = _scroll.Velocity.Y;
        }

        _scene.Step(600);
        // Ten seconds later the velocity must be exactly zero, not just small, and the step after
        // that must not move the list.
        Assert.Equal(0f, _scroll.Velocity.Y);
        last = _content.AnchoredPosition.Y;
        _scene.Step();
        Assert.Equal(last, _content.AnchoredPosition.Y);
    }

    [Theory]
    [InlineData(MovementType.Elastic)]
    [InlineData(MovementType.Clamped)]
    public void Pulling_past_the_top_stretches_elastically_and_springs_back_or_holds_when_clamped(MovementType movement)
    {
        _scroll.MovementType = movement;
        _scene.Input.MoveTo(Center).Press();
        _scene.Step();
        _scene.Input.MoveTo(Center + new Vector2(0, -50));
        _scene.Step();
        // The pull is counted from the press point, so it is 110 in all, not 50 + 110.
        _scene.Input.MoveTo(Center + new Vector2(0, -110));
        _scene.Step();

        // 110 down past the top; a rubber band gives (1 - 1 / (110 × 0.55 / 400 + 1)) × 400
        float stretched = movement == MovementType.Elastic ? -(1f - 1f / (110f * 0.55f / 400f + 1f)) * 400f : 0f;
        Assert.Equal(stretched, _content.AnchoredPosition.Y, 2);

        _scene.Input.Release();
        // One second is enough to spring back to within the rounding used below.
        _scene.Step(60);

        Assert.Equal(0f, _content.AnchoredPosition.Y, 1);
        Assert.Equal(1f, _scroll.VerticalNormalizedPosition, 3);
        // Only the elastic list can pass the top, so only there may a position above 1 have been
        // reported.
        if (movement == MovementType.Elastic)
        {
            Assert.Contains(_changes, c => c.Y > 1f); // reported while stretched
        }
    }

    [Fact]
    public void A_chat_list_scrolled_to_the_bottom_stays_inside_its_clip()
    {
        var group = _content.GameObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 10;
        group.ChildForceExpandHeight = false;
        _content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (int i = 0; i < 10; i++)
        {
            var bubble = GameObject.CreateUI("Bubble" + i, _content.Transform);
            bubble.AddComponent<LayoutElement>().PreferredHeight = 90;
            bubble.AddComponent<Image>();
        }

        // The layout has to run before scrolling: it changes the list's height from 1000 to 990,
        // and the bottom position depends on that height.
        _scene.Step();
        _scroll.VerticalNormalizedPosition = 0f;
        _scene.Step();

        Assert.Equal(10 * 90 + 9 * 10, _content.Rect.Height);
        var last = _content.GetChild(9).GameObject;
        // The viewport covers y 300 to 700. At the bottom the last bubble fills 300 to 390, so a
        // ray at 350 must hit it.
        Assert.Same(last, _scene.Events.RaycastFirst(new Vector2(500, 350)));
        Assert.Null(_scene.Events.RaycastFirst(new Vector2(500, 290))); // below the viewport the list is clipped
    }
}
