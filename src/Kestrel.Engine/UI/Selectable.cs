namespace Kestrel.Engine.UI;

/// <summary>
/// Something the player can point at and press. Its state (normal, highlighted, pressed, selected, disabled) comes
/// from its own interactable flag, the canvas groups above it and what the pointer does; the event system reports the
/// pointer through <see cref="OnPointerEnter"/>, <see cref="OnPointerExit"/>, <see cref="OnPointerDown"/> and
/// <see cref="OnPointerUp"/>, and the selection through <see cref="OnSelect"/> and <see cref="OnDeselect"/>. With a colour-tint transition the state's colour fades onto the target graphic.
/// </summary>
public class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    private bool _interactable = true;
    private SelectableTransition _transition = SelectableTransition.ColorTint;
    private ColorBlock _colors = ColorBlock.Default;
    private Graphic? _targetGraphic;
    private bool _pointerInside;
    private bool _pointerDown;
    private bool _selected;
    private SelectionState _shownState;

    /// <summary>The object's own switch; parent canvas groups can still make it non-interactable.</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value)
            {
                return;
            }

            _interactable = value;
            Refresh(instant: false);
        }
    }

    public SelectableTransition Transition
    {
        get => _transition;
        set
        {
            if (_transition == value)
            {
                return;
            }

            _transition = value;
            if (value == SelectableTransition.None)
            {
                // no feedback: the graphic shows its own colour
                if (_targetGraphic is not null)
                {
                    _targetGraphic.TintColor = Color.White;
                }
            }
            else
            {
                Refresh(instant: true);
            }
        }
    }

    public ColorBlock Colors
    {
        get => _colors;
        set
        {
            _colors = value;
            Refresh(instant: true);
        }
    }

    /// <summary>The graphic the transition tints; defaults to the first graphic on this object when it wakes.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic;
        set
        {
            if (ReferenceEquals(_targetGraphic, value))
            {
                return;
            }

            _targetGraphic = value;
            Refresh(instant: true);
        }
    }

    public bool IsPointerInside => _pointerInside;

    public bool IsPointerDown => _pointerDown;

    public bool IsSelected => _selected;

    /// <summary>The state as it stands now (the tint may still be fading towards it).</summary>
    public SelectionState CurrentSelectionState
    {
        get
        {
            if (!IsInteractable())
            {
                return SelectionState.Disabled;
            }

            if (_pointerDown)
            {
                return SelectionState.Pressed;
            }

            if (_selected)
            {
                return SelectionState.Selected;
            }

            return _pointerInside ? SelectionState.Highlighted : SelectionState.Normal;
        }
    }

    /// <summary>True when this and every canvas group above it (up to one ignoring its parents) allow interaction.</summary>
    public bool IsInteractable() => _interactable && CanvasGroup.EffectiveInteractable(Transform);

    public virtual void OnPointerEnter()
    {
        _pointerInside = true;
        Refresh(instant: false);
    }

    public virtual void OnPointerExit()
    {
        _pointerInside = false;
        Refresh(instant: false);
    }

    public virtual void OnPointerDown()
    {
        _pointerDown = true;
        Refresh(instant: false);
    }

    public virtual void OnPointerUp()
    {
        _pointerDown = false;
        Refresh(instant: false);
    }

    public virtual void OnSelect()
    {
        _selected = true;
        Refresh(instant: false);
    }

    public virtual void OnDeselect()
    {
        _selected = false;
        Refresh(instant: false);
    }

    void IPointerEnterHandler.OnPointerEnter(PointerEventData eventData) => OnPointerEnter();

    void IPointerExitHandler.OnPointerExit(PointerEventData eventData) => OnPointerExit();

    void IPointerDownHandler.OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left)
        {
            OnPointerDown();
        }
    }

    void IPointerUpHandler.OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left)
        {
            OnPointerUp();
        }
    }

    void ISelectHandler.OnSelect(BaseEventData eventData) => OnSelect();

    void IDeselectHandler.OnDeselect(BaseEventData eventData) => OnDeselect();

    protected override void Awake() => _targetGraphic ??= GetComponent<Graphic>();

    protected override void OnEnable() => Refresh(instant: true);

    protected override void OnDisable()
    {
        _pointerInside = false;
        _pointerDown = false;
        _selected = false;
        if (_transition == SelectableTransition.ColorTint && _targetGraphic is not null)
        {
            _targetGraphic.TintColor = _colors.For(SelectionState.Normal);
        }
    }

    /// <summary>Picks up changes nobody reports, such as a canvas group above turning non-interactable.</summary>
    protected override void Update()
    {
        if (CurrentSelectionState != _shownState)
        {
            Refresh(instant: false);
        }
    }

    private void Refresh(bool instant)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        var state = CurrentSelectionState;
        _shownState = state;
        if (_transition == SelectableTransition.ColorTint && _targetGraphic is not null)
        {
            _targetGraphic.CrossFadeColor(_colors.For(state), instant ? 0f : _colors.FadeDuration, ignoreTimeScale: true);
        }
    }
}
