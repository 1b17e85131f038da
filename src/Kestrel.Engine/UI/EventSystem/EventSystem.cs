/*
 * Drains the queued input once per frame and turns it into pointer, drag, scroll, key and
 * selection events for UI objects. A hover refresh comes first, then the input events in the order
 * they are read, then an update event to the selected object. Moves and the hover refresh raycast
 * the hierarchy and store the hit in the data of all three buttons; presses, releases and scrolls
 * reuse that stored hit. Press, drag and release therefore form a small state machine per button,
 * held in its PointerEventData. Enabling a system makes it the current one, and a system that is
 * not current leaves its input unread.
 */
using System.Numerics;

namespace Kestrel.Engine.UI;

/// <summary>
/// Turns the frame's input into UI events, in the input phase at the start of the frame. Pointer positions are
/// screen reference units (<see cref="ScreenCoordinates"/>). A hit is the topmost raycast-target graphic under the
/// pointer: higher canvas sort order first, then later in the hierarchy (drawn later); graphics outside a
/// <see cref="RectMask2D"/> above them or under a canvas group that does not block raycasts are skipped. Events
/// bubble from the hit object up to the first object that handles them. Keys and text go to the selected object.
/// </summary>
public sealed class EventSystem : Behaviour, IFrameHook
{
    /// <summary>How far (reference units) a pressed pointer moves before the press becomes a drag.</summary>
    public const float DefaultDragThreshold = 10f;

    // presses this close in time on the same object count as a double click
    private const double MultiClickSeconds = 0.3;

    private static EventSystem? s_Current;

    /// <summary>
    /// Indexed by the numeric value of PointerButton, so the button values must stay within 0 to 2.
    /// Slot 0 also carries hover and scroll.
    /// </summary>
    private readonly PointerEventData[] _pointers = new PointerEventData[3];
    /// <summary>
    /// Kept apart from PointerPress because a release clears that, while the next press still needs
    /// it to recognise a multiple click.
    /// </summary>
    private readonly GameObject?[] _lastPress = new GameObject?[3];
    private readonly BaseEventData _baseData;
    /// <summary>
    /// Scratch list shared by the internal raycasts; the next one overwrites it, so no result may
    /// be held here across calls.
    /// </summary>
    private readonly List<RaycastResult> _hits = new(16);
    private readonly InputQueue _queue = new();
    private IInputSource? _source;
    private World? _hookedWorld;
    private GameObject? _selected;
    private bool _selecting;
    /// <summary>
    /// False until the first move arrives; before that there is no position to hover at or to
    /// measure a delta from.
    /// </summary>
    private bool _pointerKnown;
    private Vector2 _pointerPosition;
    /// <summary>
    /// Running number of the objects visited in one raycast; a higher number means drawn later.
    /// </summary>
    private int _depth;
    /// <summary>
    /// The raycast position in the space of the root canvas being walked, set when Visit enters an
    /// outermost canvas.
    /// </summary>
    private Vector2 _canvasPoint;

    public EventSystem()
    {
        for (int i = 0; i < _pointers.Length; i++)
        {
            _pointers[i] = new PointerEventData(this, (PointerButton)i);
        }

        _baseData = new BaseEventData(this);
    }

    /// <summary>The event system enabled last.</summary>
    public static EventSystem? Current => s_Current is { IsActiveAndEnabled: true } ? s_Current : null;

    /// <summary>The queue the input is read from unless another <see cref="InputSource"/> is set.</summary>
    public InputQueue Input => _queue;

    /// <summary>
    /// Setting null returns to the built-in queue.
    /// </summary>
    public IInputSource InputSource
    {
        get => _source ?? _queue;
        set => _source = value;
    }

    /// <summary>
    /// Read on every move, so a change also affects a press already held. At zero, the first move
    /// after a press starts the drag.
    /// </summary>
    public float DragThreshold { get; set; } = DefaultDragThreshold;

    /// <summary>
    /// A destroyed object counts as no selection, so callers need no check of their own.
    /// </summary>
    public GameObject? CurrentSelectedGameObject => _selected is { IsDestroyed: false } ? _selected : null;

    public Vector2 PointerPosition => _pointerPosition;

    /// <summary>The left button's event data (also the hover state).</summary>
    public PointerEventData PointerData => _pointers[0];

    /// <summary>
    /// Reflects the last hover update and does no raycast.
    /// </summary>
    public bool IsPointerOverGameObject => _pointers[0].PointerEnter is not null;

    public PointerEventData GetPointerData(PointerButton button) => _pointers[(int)button];

    /// <summary>Moves the selection (keyboard focus): the old object gets a deselect, the new one a select.</summary>
    public void SetSelectedGameObject(GameObject? selected) => SetSelectedGameObject(selected, _baseData);

    public void SetSelectedGameObject(GameObject? selected, BaseEventData eventData)
    {
        // A handler that moved the selection from inside its own select or deselect would nest two
        // changes and leave the order of events undefined, so this throws, even when the object
        // asked for is the one selected.
        if (_selecting)
        {
            throw new InvalidOperationException("The selection cannot change while a select or deselect runs.");
        }

        if (ReferenceEquals(selected, CurrentSelectedGameObject))
        {
            return;
        }

        _selecting = true;
        try
        {
            var old = CurrentSelectedGameObject;
            // Cleared before the deselect and set before the select: a deselect handler sees no
            // selection, a select handler sees the new object.
            _selected = null;
            ExecuteEvents.Execute(old, eventData, ExecuteEvents.DeselectHandler);
            _selected = selected;
            ExecuteEvents.Execute(selected, eventData, ExecuteEvents.SelectHandler);
        }
        finally
        {
            // Runs even when a handler throws; otherwise each later selection change would be
            // refused.
            _selecting = false;
        }
    }

    /// <summary>Every graphic under a screen position, topmost first.</summary>
    public void RaycastAll(Vector2 position, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        _depth = 0;
        var roots = GameObject.World.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            // The walk starts without a canvas, and graphics count only once one has been met on
            // the way down. The depth runs on from root to root.
            Visit(roots[i].Transform, null, blocks: true, position, results);
        }

        SortHits(results);
    }

    /// <summary>The topmost object under a screen position, or null.</summary>
    public GameObject? RaycastFirst(Vector2 position)
    {
        RaycastAll(position, _hits);
        return _hits.Count > 0 ? _hits[0].GameObject : null;
    }

    void IFrameHook.OnFramePhase(FramePhase phase)
    {
        // Only the current system reads input; two enabled systems would otherwise split one
        // source's events between them.
        if (phase != FramePhase.Input || !IsActiveAndEnabled || s_Current != this)
        {
            return;
        }

        // what lies under a still pointer can change between frames (a list scrolled, a popup opened)
        if (_pointerKnown)
        {
            UpdateHover();
        }

        var source = InputSource;
        // Events are handled strictly in order, so a move queued before a press has already
        // updated the hit that the press uses.
        while (source.TryRead(out var e))
        {
            switch (e.Kind)
            {
                case InputEventKind.PointerMove:
                    ProcessMove(e.Position);
                    break;
                case InputEventKind.PointerDown:
                    ProcessPress(_pointers[(int)e.Button]);
                    break;
                case InputEventKind.PointerUp:
                    ProcessRelease(_pointers[(int)e.Button]);
                    break;
                case InputEventKind.Scroll:
                    ProcessScroll(e.Delta);
                    break;
                case InputEventKind.KeyDown:
                    ProcessKey(e.Key, e.Modifiers);
                    break;
                case InputEventKind.Text:
                    // Text and composition are dropped when the selected object has no active
                    // keyboard handler.
                    KeyboardHandler()?.OnTextInput(e.Text ?? string.Empty);
                    break;
                case InputEventKind.Composition:
                    KeyboardHandler()?.SetComposition(e.Text ?? string.Empty);
                    break;
            }
        }

        // Read after the loop, because the events just handled may have moved the selection or
        // destroyed the object.
        var selected = CurrentSelectedGameObject;
        if (selected is not null)
        {
            _baseData.Reset();
            ExecuteEvents.Execute(selected, _baseData, ExecuteEvents.UpdateSelectedHandler);
        }
    }

    protected override void OnEnable()
    {
        s_Current = this;
        // The hook is added once and stays through disabling; OnDestroy removes it. Enabling again
        // therefore does not register twice.
        if (_hookedWorld is null)
        {
            _hookedWorld = GameObject.World;
            _hookedWorld.AddHook(this);
        }
    }

    protected override void OnDisable()
    {
        // Disabling an older system must not clear a newer one that has taken over.
        if (s_Current == this)
        {
            s_Current = null;
        }
    }

    protected override void OnDestroy()
    {
        _hookedWorld?.RemoveHook(this);
        _hookedWorld = null;
    }

    private IKeyboardInputHandler? KeyboardHandler()
    {
        var selected = CurrentSelectedGameObject;
        if (selected is null)
        {
            return null;
        }

        var components = selected.Components;
        for (int i = 0; i < components.Count; i++)
        {
            // The first match in component order wins. A disabled Behaviour is passed over, while
            // a component that is no Behaviour has no such state and is accepted.
            if (components[i] is IKeyboardInputHandler h && components[i] is not Behaviour { IsActiveAndEnabled: false })
            {
                return h;
            }
        }

        return null;
    }

    private void ProcessKey(Key key, KeyModifiers modifiers)
    {
        var handler = KeyboardHandler();
        // A keyboard handler takes every key, Enter included, so a text field that wants a submit
        // must raise it itself.
        if (handler is not null)
        {
            handler.OnKeyDown(key, modifiers);
            return;
        }

        if (key is Key.Enter or Key.KeypadEnter)
        {
            _baseData.Reset();
            ExecuteEvents.Execute(CurrentSelectedGameObject, _baseData, ExecuteEvents.SubmitHandler);
        }
    }

    private RaycastResult Hit(Vector2 position)
    {
        RaycastAll(position, _hits);
        // The default result has a null GameObject, which callers treat as nothing hit.
        return _hits.Count > 0 ? _hits[0] : default;
    }

    private void UpdateHover()
    {
        var hit = Hit(_pointerPosition);
        for (int i = 0; i < _pointers.Length; i++)
        {
            // Every button gets the new hit, since a press or release later this frame reads it
            // without a raycast. Position and Delta stay as the last move left them.
            _pointers[i].PointerCurrentRaycast = hit;
        }

        HandleEnterExit(_pointers[0], hit.GameObject);
    }

    private void ProcessMove(Vector2 position)
    {
        // The first move has no earlier position, so its delta is zero instead of a jump from the
        // origin.
        var delta = _pointerKnown ? position - _pointerPosition : Vector2.Zero;
        _pointerPosition = position;
        _pointerKnown = true;
        var hit = Hit(position);
        for (int i = 0; i < _pointers.Length; i++)
        {
            var p = _pointers[i];
            p.Position = position;
            p.Delta = delta;
            p.PointerCurrentRaycast = hit;
        }

        HandleEnterExit(_pointers[0], hit.GameObject);
        for (int i = 0; i < _pointers.Length; i++)
        {
            if (_pointers[i].IsPressed)
            {
                ProcessDrag(_pointers[i]);
            }
        }
    }

    // exits go to the old object and its ancestors up to the first one shared with the new object; enters to the new
    // object and its ancestors below that one
    private static void HandleEnterExit(PointerEventData data, GameObject? target)
    {
        var old = data.PointerEnter;
        if (ReferenceEquals(old, target))
        {
            return;
        }

        // Going from Panel/A/Icon to Panel/B finds Panel as the shared ancestor: Icon and A get
        // exits, B gets an enter, and Panel hears nothing. With no old or no new object it stays
        // null and the walk runs to the root.
        Transform? common = null;
        if (old is not null && target is not null)
        {
            for (var t = old.Transform; t is not null; t = t.Parent)
            {
                if (target.Transform.IsChildOf(t))
                {
                    common = t;
                    break;
                }
            }
        }

        data.Reset();
        if (old is not null && !old.IsDestroyed)
        {
            for (var t = old.Transform; t is not null && t != common; t = t.Parent)
            {
                ExecuteEvents.Execute(t.GameObject, data, ExecuteEvents.PointerExitHandler);
            }
        }

        // Switched between the two walks, so exit handlers still read the old object here and
        // enter handlers the new one.
        data.PointerEnter = target;
        if (target is not null)
        {
            for (var t = target.Transform; t is not null && t != common; t = t.Parent)
            {
                ExecuteEvents.Execute(t.GameObject, data, ExecuteEvents.PointerEnterHandler);
            }
        }
    }

    private void ProcessPress(PointerEventData data)
    {
        var hit = data.PointerCurrentRaycast;
        var over = hit.GameObject;
        data.Reset();
        data.EligibleForClick = true;
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = hit;
        data.IsPressed = true;

        if (data.Button == PointerButton.Left)
        {
            // pressing elsewhere moves the keyboard focus, or drops it
            var select = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
            // A control that is not interactable cannot take the focus, but pressing it still
            // drops the current selection.
            if (select?.GetComponent<Selectable>() is { } s && !s.IsInteractable())
            {
                select = null;
            }

            SetSelectedGameObject(select, data);
        }

        // The press belongs to the nearest object with a down handler or, failing that, to the
        // nearest with a click handler.
        var pressed = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.PointerDownHandler)
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        double now = GameObject.World.Clock.UnscaledTime;
        // Each gap is measured from the previous press, not the first: presses at 1.00, 1.20 and
        // 1.45 s count 1, 2, 3, and one at 1.80 s starts again at 1. Unscaled time keeps this
        // independent of the game's time scale.
        if (pressed is not null && ReferenceEquals(pressed, _lastPress[(int)data.Button]) && now - data.ClickTime < MultiClickSeconds)
        {
            data.ClickCount++;
        }
        else
        {
            data.ClickCount = 1;
        }

        data.ClickTime = now;
        data.PointerPress = pressed;
        _lastPress[(int)data.Button] = pressed;
        data.RawPointerPress = over;
        // Looked up separately from the press, so a button inside a scroll view can own the press
        // while the view owns the drag.
        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (data.PointerDrag is not null)
        {
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDragHandler);
        }
    }

    private void ProcessDrag(PointerEventData data)
    {
        if (data.PointerDrag is null)
        {
            return;
        }

        // Compares squares to avoid a root. With a threshold of 10, a move of (6, 8) gives 100 and
        // starts the drag; (6, 7) gives 85 and does not.
        if (!data.Dragging && Vector2.DistanceSquared(data.PressPosition, data.Position) >= DragThreshold * DragThreshold)
        {
            data.Reset();
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDragHandler);
            data.Dragging = true;
            data.EligibleForClick = false;
            if (data.PointerPress is not null && !ReferenceEquals(data.PointerPress, data.PointerDrag))
            {
                // the press belongs to the drag now: the pressed button lets go without a click
                ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
                data.PointerPress = null;
                data.RawPointerPress = null;
            }
        }

        // Not an else: the move that begins the drag also delivers its first drag event.
        if (data.Dragging)
        {
            data.Reset();
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.DragHandler);
        }
    }

    private void ProcessRelease(PointerEventData data)
    {
        // Ignores a release whose press was never seen.
        if (!data.IsPressed)
        {
            return;
        }

        var over = data.PointerCurrentRaycast.GameObject;
        data.Reset();
        ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        // A click needs the nearest click handler under the pointer now to be the very object that
        // took the press, so sliding off a button before letting go cancels it.
        if (data.EligibleForClick && data.PointerPress is not null && ReferenceEquals(data.PointerPress, clickHandler))
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerClickHandler);
        }

        if (data.Dragging && data.PointerDrag is not null)
        {
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDragHandler);
        }

        // Cleared after the handlers, which still read the press and drag state. ClickCount and
        // ClickTime stay for the next press.
        data.IsPressed = false;
        data.Dragging = false;
        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        data.PointerDrag = null;
    }

    private void ProcessScroll(Vector2 delta)
    {
        var data = _pointers[0];
        data.Reset();
        data.ScrollDelta = delta;
        ExecuteEvents.ExecuteHierarchy(data.PointerCurrentRaycast.GameObject, data, ExecuteEvents.ScrollHandler);
        // The left button's data is borrowed for scrolling, so the wheel movement must not linger
        // into later events.
        data.ScrollDelta = Vector2.Zero;
    }

    /// <summary>
    /// Canvas and blocks are passed by value: what a branch changes reaches its descendants but not
    /// its siblings.
    /// </summary>
    private void Visit(Transform t, Canvas? canvas, bool blocks, Vector2 screen, List<RaycastResult> results)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy)
        {
            return;
        }

        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Canvas c:
                    if (canvas is null)
                    {
                        _canvasPoint = ScreenCoordinates.ToCanvas(screen, c.RootCanvas);
                    }

                    // A nested canvas supplies the sorting order for what lies below it, while the
                    // converted point stays that of the root.
                    canvas = c;
                    break;
                case CanvasGroup g:
                    // A blocking group under a non-blocking one still does not block, unless it
                    // ignores its parent groups.
                    blocks = g.IgnoreParentGroups ? g.BlocksRaycasts : blocks && g.BlocksRaycasts;
                    break;
                case RectMask2D m when m.IsActiveAndEnabled && t is RectTransform mrt:
                    if (!mrt.WorldRect.Contains(_canvasPoint))
                    {
                        return; // clipped: nothing below can be hit here
                    }

                    break;
            }
        }

        if (canvas is not null && blocks && t is RectTransform rt)
        {
            bool inside = false;
            bool tested = false;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Graphic { RaycastTarget: true, IsActiveAndEnabled: true } graphic)
                {
                    // The rectangle is tested at most once per object, and not at all for objects
                    // without a raycast-target graphic.
                    if (!tested)
                    {
                        inside = rt.WorldRect.Contains(_canvasPoint);
                        tested = true;
                    }

                    if (inside)
                    {
                        results.Add(new RaycastResult(go, graphic, canvas.EffectiveSortingOrder, _depth, screen));
                    }
                }
            }
        }

        // Numbers objects parent first: a parent gets 0, its child 1, the parent's next sibling 2.
        // Children and later siblings thus rank above what they cover.
        _depth++;
        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            // below a canvas every canvas shares its root, so the canvas point stays valid for all children
            Visit(children[i], canvas, blocks, screen, results);
        }
    }

    // an insertion sort: hits are few, and a sort with a comparer would allocate a delegate every frame
    private static void SortHits(List<RaycastResult> hits)
    {
        for (int i = 1; i < hits.Count; i++)
        {
            var item = hits[i];
            int j = i - 1;
            // IsAbove is strict, so equal hits, such as two graphics on one object, keep the order
            // they were found in.
            while (j >= 0 && IsAbove(item, hits[j]))
            {
                hits[j + 1] = hits[j];
                j--;
            }

            hits[j + 1] = item;
        }
    }

    /// <summary>
    /// Sorting order decides first: order 5 at depth 2 lies above order 0 at depth 40.
    /// </summary>
    private static bool IsAbove(RaycastResult a, RaycastResult b)
        => a.SortingOrder != b.SortingOrder ? a.SortingOrder > b.SortingOrder : a.Depth > b.Depth;
}
