/*
 * Turns dragging, wheel input and passing time into changes of one content rectangle's anchored
 * position. Drag and wheel handlers and the normalised setters move the content at once, while
 * LateUpdate springs it back, lets it glide, measures the drag's speed and raises OnValueChanged.
 * Almost every calculation reads the two rectangles that UpdateBounds stores, so UpdateBounds has
 * to run before CalculateOffset or any normalised maths, and again after the content moves. Input
 * and gliding write through SetContentAnchoredPosition, which freezes switched-off axes; the
 * normalised setters write the position directly.
 */
using System.Numerics;

namespace Kestrel.Engine.UI;

/// <summary>
/// A scroll view: moves <see cref="Content"/> inside <see cref="Viewport"/> by dragging (with inertia and elastic
/// ends) and by the wheel. Normalised positions run from 0 (left, bottom) to 1 (right, top); a chat scrolled to
/// its newest line is at vertical 0. The glide and spring-back run in real time, in <see cref="LateUpdate"/>.
/// Content and viewport are expected unscaled relative to each other.
/// </summary>
public sealed class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private RectTransform? _content;
    private RectTransform? _viewport;
    private Vector2 _velocity;
    private bool _dragging;
    /// <summary>
    /// Set by a wheel event and cleared at the end of the next LateUpdate; in between it makes the
    /// spring three times slower.
    /// </summary>
    private bool _scrolling;
    /// <summary>
    /// Pointer and content positions at the start of a drag. OnDrag works from this fixed pair, so
    /// rounding does not build up from event to event.
    /// </summary>
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    /// <summary>
    /// False until the first LateUpdate with content has stored a state to compare against; that
    /// first pass raises no event.
    /// </summary>
    private bool _hasPrev;
    private Vector2 _prevPosition;
    private RectF _prevContentBounds;
    private RectF _prevViewBounds;
    /// <summary>
    /// Both bounds are in root canvas space and are only as fresh as the last UpdateBounds call.
    /// </summary>
    private RectF _viewBounds;
    private RectF _contentBounds;

    public RectTransform? Content
    {
        get => _content;
        set => _content = value;
    }

    /// <summary>The visible area; this object's own rectangle when none is set.</summary>
    public RectTransform? Viewport
    {
        get => _viewport;
        set => _viewport = value;
    }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public MovementType MovementType { get; set; } = MovementType.Elastic;

    /// <summary>Roughly how long (seconds) the content takes to spring back from past an end.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>The part of the glide speed kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Units moved per unit of wheel turn.</summary>
    public float ScrollSensitivity { get; set; } = 1f;

    /// <summary>The content's speed in units per second.</summary>
    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    public bool IsDragging => _dragging;

    /// <summary>Raised with the normalised position whenever the content moved or the sizes changed.</summary>
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>
    /// Reading this can change the object: with no viewport and no rect transform, it adds one.
    /// </summary>
    public RectTransform ViewRect => _viewport ?? GameObject.RectTransform ?? GameObject.AddComponent<RectTransform>();

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            // Each axis is solved alone and measures the bounds afresh, so the second call sees
            // the first one's move.
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    /// <summary>The part of the content the viewport shows on an axis (0 horizontal, 1 vertical), 1 when it all fits.</summary>
    public float VisibleFraction(int axis)
    {
        if (_content is null)
        {
            return 1f;
        }

        UpdateBounds();
        float contentSize = Get(_contentBounds.Size, axis);
        // A view of 100 over content of 400 gives 0.25. Content smaller than the view has already
        // been grown to the view's size, which gives 1; the zero test covers a view and content
        // that are both empty.
        return contentSize <= 0f ? 1f : Math.Clamp(Get(_viewBounds.Size, axis) / contentSize, 0f, 1f);
    }

    /// <summary>Stops a glide at once.</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left)
        {
            _velocity = Vector2.Zero;
        }
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || _content is null)
        {
            return;
        }

        UpdateBounds();
        // Measured from where the button went down, not from where the drag was recognised, so the
        // first OnDrag also covers the distance travelled in between.
        _pointerStart = eventData.PressPosition;
        _contentStart = _content.AnchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.Button != PointerButton.Left || _content is null)
        {
            return;
        }

        UpdateBounds();
        var position = _contentStart + (eventData.Position - _pointerStart);
        // The bounds describe the content where it is now, so the wanted position is passed as a
        // difference from the current one.
        var offset = CalculateOffset(position - _content.AnchoredPosition);
        // This puts the content exactly at the end it was pulled past. Elastic movement then gives
        // back part of the excess; Unrestricted gets a zero offset and is unaffected.
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            // pulled past an end: the content follows less and less, like a rubber band
            if (offset.X != 0f)
            {
                position.X -= RubberDelta(offset.X, _viewBounds.Width);
            }

            if (offset.Y != 0f)
            {
                position.Y -= RubberDelta(offset.Y, _viewBounds.Height);
            }
        }

        SetContentAnchoredPosition(position);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left)
        {
            // The velocity is kept, so LateUpdate carries on from the drag's last speed as a
            // glide.
            _dragging = false;
        }
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (_content is null)
        {
            return;
        }

        UpdateBounds();
        // the wheel's y is positive away from the player, which shows what is above: the content moves down
        var delta = eventData.ScrollDelta;
        delta.Y = -delta.Y;
        if (Vertical && !Horizontal)
        {
            // With one axis enabled, the stronger wheel direction drives it, so a vertical wheel
            // can also move a horizontal-only view.
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y))
            {
                delta.Y = delta.X;
            }

            delta.X = 0f;
        }

        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X))
            {
                delta.X = delta.Y;
            }

            delta.Y = 0f;
        }

        var position = _content.AnchoredPosition + delta * ScrollSensitivity;
        // Only Clamped is corrected here. An elastic view may be pushed past its end, and
        // LateUpdate springs it back.
        if (MovementType == MovementType.Clamped)
        {
            position += CalculateOffset(position - _content.AnchoredPosition);
        }

        SetContentAnchoredPosition(position);
        _scrolling = true;
    }

    protected override void LateUpdate()
    {
        if (_content is null)
        {
            return;
        }

        UpdateBounds();
        float dt = GameObject.World.Clock.UnscaledDeltaTime;
        // With a zero move this is how far the content lies past an end at this moment.
        var offset = CalculateOffset(Vector2.Zero);
        // A held drag suspends both spring and glide. A zero time step is skipped because the
        // spring and the speed measurement divide by it.
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero) && dt > 0f)
        {
            var position = _content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = Get(offset, axis);
                float speed = Get(_velocity, axis);
                float pos = Get(position, axis);
                // Each axis picks its own case: spring back when past an end, else glide, else
                // stand still. The spring works even with Inertia off.
                if (MovementType == MovementType.Elastic && off != 0f)
                {
                    float smoothTime = _scrolling ? Elasticity * 3f : Elasticity;
                    pos = SmoothDamp(pos, pos + off, ref speed, smoothTime, dt);
                    if (MathF.Abs(speed) < 1f)
                    {
                        speed = 0f;
                    }
                }
                else if (Inertia)
                {
                    // The power makes the slowdown independent of frame rate: at 0.135, a speed of
                    // 1000 falls to about 367 after half a second, however many frames that took.
                    speed *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(speed) < 1f)
                    {
                        speed = 0f;
                    }

                    pos += speed * dt;
                }
                else
                {
                    speed = 0f;
                }

                position = Set(position, axis, pos);
                _velocity = Set(_velocity, axis, speed);
            }

            if (MovementType == MovementType.Clamped)
            {
                // The offset is computed again for the new position, since a glide can cross an
                // end within this frame.
                offset = CalculateOffset(position - _content.AnchoredPosition);
                position += offset;
            }

            SetContentAnchoredPosition(position);
        }

        if (_dragging && Inertia && dt > 0f)
        {
            // Must run before UpdatePrevData, because _prevPosition still holds the position from
            // the previous frame.
            var newVelocity = (_content.AnchoredPosition - _prevPosition) / dt;
            // Blending smooths uneven pointer movement: a step of 0.02 s takes 20 % of the new
            // speed, and steps of 0.1 s or more take all of it.
            _velocity = Vector2.Lerp(_velocity, newVelocity, MathF.Min(1f, dt * 10f));
        }

        UpdateBounds();
        if (!_hasPrev || _viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || _content.AnchoredPosition != _prevPosition)
        {
            bool notify = _hasPrev;
            // Stored before the event is raised, so a listener that moves the content causes
            // another notification on the next frame instead of having its move swallowed.
            UpdatePrevData();
            if (notify)
            {
                OnValueChanged.Invoke(NormalizedPosition);
            }
        }

        _scrolling = false;
    }

    protected override void OnDisable()
    {
        // Later OnDrag calls are ignored until a new drag begins, and no old glide resumes on
        // enabling. The content stays where it is.
        _dragging = false;
        _scrolling = false;
        _velocity = Vector2.Zero;
    }

    private void UpdatePrevData()
    {
        _prevPosition = _content?.AnchoredPosition ?? Vector2.Zero;
        _prevViewBounds = _viewBounds;
        _prevContentBounds = _contentBounds;
        _hasPrev = true;
    }

    private float GetNormalizedPosition(int axis)
    {
        if (_content is null)
        {
            return 0f;
        }

        UpdateBounds();
        float contentSize = Get(_contentBounds.Size, axis);
        float viewSize = Get(_viewBounds.Size, axis);
        float viewMin = Get(_viewBounds.Min, axis);
        float contentMin = Get(_contentBounds.Min, axis);
        // Nothing is hidden, so there is no range to divide by; the answer is one of the two ends,
        // 0 when the lower edges line up.
        if (contentSize <= viewSize)
        {
            return viewMin > contentMin ? 1f : 0f;
        }

        // With a view from 0 to 100 and content from -150 to 250, this is 150 / 300 = 0.5.
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    /// <summary>
    /// The inverse of GetNormalizedPosition: with 300 units hidden, 0.5 puts the content's lower
    /// edge 150 below the view's. The value is not clamped, and neither the axis switches nor
    /// MovementType are consulted, so a value outside 0 to 1 places the content past an end.
    /// Velocity is left alone.
    /// </summary>
    private void SetNormalizedPosition(float value, int axis)
    {
        if (_content is null)
        {
            return;
        }

        UpdateBounds();
        float hidden = Get(_contentBounds.Size, axis) - Get(_viewBounds.Size, axis);
        float targetMin = Get(_viewBounds.Min, axis) - value * hidden;
        float shift = targetMin - Get(_contentBounds.Min, axis);
        if (MathF.Abs(shift) > 0.001f)
        {
            var p = _content.AnchoredPosition;
            // A shift measured in canvas space is added straight to the anchored position, which
            // is why content and viewport must share a scale.
            _content.AnchoredPosition = Set(p, axis, Get(p, axis) + shift);
            UpdateBounds();
        }
    }

    /// <summary>
    /// Callers must have checked that there is content. A switched-off axis keeps its current value
    /// whatever the caller computed.
    /// </summary>
    private void SetContentAnchoredPosition(Vector2 position)
    {
        var current = _content!.AnchoredPosition;
        if (!Horizontal)
        {
            position.X = current.X;
        }

        if (!Vertical)
        {
            position.Y = current.Y;
        }

        if (position != current)
        {
            _content.AnchoredPosition = position;
            UpdateBounds();
        }
    }

    // the content's bounds in the viewport's space, grown to the viewport's size around the content's pivot when smaller
    private void UpdateBounds()
    {
        _viewBounds = ViewRect.WorldRect;
        if (_content is null)
        {
            _contentBounds = default;
            return;
        }

        var c = _content.WorldRect;
        float xMin = c.XMin, xMax = c.XMax, yMin = c.YMin, yMax = c.YMax;
        // Growing gives short content a single resting place chosen by its pivot. Content 40 high
        // at 60 to 100 in a view of 0 to 100, with pivot Y 1, becomes 0 to 100 and so rests at the
        // top.
        float excessX = _viewBounds.Width - c.Width;
        if (excessX > 0f)
        {
            xMin -= excessX * _content.Pivot.X;
            xMax += excessX * (1f - _content.Pivot.X);
        }

        float excessY = _viewBounds.Height - c.Height;
        if (excessY > 0f)
        {
            yMin -= excessY * _content.Pivot.Y;
            yMax += excessY * (1f - _content.Pivot.Y);
        }

        _contentBounds = RectF.MinMax(xMin, yMin, xMax, yMax);
    }

    /// <summary>How far the content, moved by delta, must move back to stay inside the viewport's ends.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == MovementType.Unrestricted)
        {
            return offset;
        }

        if (Horizontal)
        {
            float min = _contentBounds.XMin + delta.X;
            float max = _contentBounds.XMax + delta.X;
            // At most one branch can apply, since the bounds are never smaller than the view. With
            // the view starting at 0 and the content's left edge at 20, the offset is -20.
            if (min > _viewBounds.XMin)
            {
                offset.X = _viewBounds.XMin - min;
            }
            else if (max < _viewBounds.XMax)
            {
                offset.X = _viewBounds.XMax - max;
            }
        }

        if (Vertical)
        {
            float min = _contentBounds.YMin + delta.Y;
            float max = _contentBounds.YMax + delta.Y;
            if (max < _viewBounds.YMax)
            {
                offset.Y = _viewBounds.YMax - max;
            }
            else if (min > _viewBounds.YMin)
            {
                offset.Y = _viewBounds.YMin - min;
            }
        }

        return offset;
    }

    /// <summary>
    /// Turns the distance pulled past an end into the distance shown, keeping its sign and staying
    /// below the view's size: 50 units in a view of 100 show as about 21.6.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize)
        => (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    // a critically damped spring towards the target
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // The floor keeps an Elasticity of zero from dividing by zero; the content then snaps back
        // almost at once.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        // A cheap approximation of e^-x that stays between 0 and 1 for large steps, so a long
        // frame cannot make the spring blow up.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        // never overshoot the target
        if ((target - current > 0f) == (result > target))
        {
            result = target;
            // The result was just set to the target, so the speed becomes zero and the content
            // arrives at rest.
            velocity = (result - target) / dt;
        }

        return result;
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static Vector2 Set(Vector2 v, int axis, float value) => axis == 0 ? new Vector2(value, v.Y) : new Vector2(v.X, value);
}
