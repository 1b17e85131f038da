namespace Kestrel.Engine.UI;

/// <summary>
/// Base of everything the UI draws. The colour drawn is <see cref="Color"/> times the transition tint, passed
/// through the material, with the alpha of the canvas groups above (<see cref="GetDrawColor"/>).
/// </summary>
public abstract class Graphic : Behaviour
{
    private RectTransform? _rectTransform;
    private Color _color = Color.White;
    private Material? _material;
    private Color _tint = Color.White;
    private int _version;

    // a running cross-fade of the tint
    private Color _fadeFrom;
    private Color _fadeTo;
    private float _fadeElapsed;
    private float _fadeDuration;
    private bool _fadeUnscaled;
    private bool _fading;

    public Color Color
    {
        get => _color;
        set
        {
            if (_color == value)
            {
                return;
            }

            _color = value;
            SetDirty();
        }
    }

    /// <summary>The material drawn with; never null (null sets the default).</summary>
    public Material Material
    {
        get => _material ?? Material.Default;
        set
        {
            if (ReferenceEquals(_material, value))
            {
                return;
            }

            _material = value;
            SetDirty();
        }
    }

    /// <summary>Whether pointer hit tests see this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The rect transform this graphic fills; a plain transform is turned into one on first use.</summary>
    public RectTransform RectTransform
    {
        get
        {
            if (_rectTransform is null || !ReferenceEquals(_rectTransform, GameObject.Transform))
            {
                _rectTransform = GameObject.RectTransform ?? GameObject.AddComponent<RectTransform>();
            }

            return _rectTransform;
        }
    }

    /// <summary>The tint a selectable's transition puts over the colour (white when none).</summary>
    public Color TintColor
    {
        get => _tint;
        set
        {
            _fading = false;
            SetTint(value);
        }
    }

    /// <summary>True while a cross-fade of the tint runs.</summary>
    public bool IsFading => _fading;

    /// <summary>Moves on whenever something the renderer draws from changes.</summary>
    public int Version => _version;

    /// <summary>The nearest canvas at or above this graphic.</summary>
    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>();

    public void SetDirty() => _version++;

    /// <summary>The colour to draw: colour times tint, through the material, alpha times the canvas groups' alpha.</summary>
    public Color GetDrawColor()
    {
        var c = Material.Apply(_color * _tint);
        return c with { A = c.A * CanvasGroup.EffectiveAlpha(Transform) };
    }

    /// <summary>Fades the tint to a target over a duration (at once when the duration is not positive).</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale)
    {
        if (duration <= 0f || _tint == target)
        {
            TintColor = target;
            return;
        }

        _fadeFrom = _tint;
        _fadeTo = target;
        _fadeElapsed = 0f;
        _fadeDuration = duration;
        _fadeUnscaled = ignoreTimeScale;
        _fading = true;
    }

    /// <summary>Subclasses that update must call this, as it advances the tint fade.</summary>
    protected override void Update()
    {
        if (!_fading)
        {
            return;
        }

        _fadeElapsed += _fadeUnscaled ? Time.UnscaledDeltaTime : Time.DeltaTime;
        float t = _fadeElapsed / _fadeDuration;
        if (t >= 1f)
        {
            _fading = false;
            SetTint(_fadeTo);
        }
        else
        {
            SetTint(Color.Lerp(_fadeFrom, _fadeTo, t));
        }
    }

    private void SetTint(Color value)
    {
        if (_tint == value)
        {
            return;
        }

        _tint = value;
        SetDirty();
    }
}
