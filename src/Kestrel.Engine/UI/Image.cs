using System.Numerics;

namespace Kestrel.Engine.UI;

/// <summary>A sprite drawn in a rectangle, or a plain coloured rectangle when it has no sprite.</summary>
public sealed class Image : Graphic, ILayoutElement
{
    // sprites are measured against this many pixels per UI unit, so a 100-pixels-per-unit sprite is its pixel size
    private const float ReferencePixelsPerUnit = 100f;

    private Sprite? _sprite;
    private ImageType _type;
    private FillMethod _fillMethod;
    private float _fillAmount = 1f;
    private bool _preserveAspect;
    private bool _fillCenter = true;

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            if (ReferenceEquals(_sprite, value))
            {
                return;
            }

            _sprite = value;
            SetDirty();
            MarkLayout();
        }
    }

    public ImageType Type
    {
        get => _type;
        set { _type = value; SetDirty(); MarkLayout(); }
    }

    public FillMethod FillMethod
    {
        get => _fillMethod;
        set { _fillMethod = value; SetDirty(); }
    }

    /// <summary>0 to 1: the part shown when the type is <see cref="ImageType.Filled"/>.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set { _fillAmount = Math.Clamp(value, 0f, 1f); SetDirty(); }
    }

    /// <summary>
    /// For a sliced picture: whether its middle is drawn. A shadow under an opaque card leaves it out, as the card
    /// covers it whole.
    /// </summary>
    public bool FillCenter
    {
        get => _fillCenter;
        set { _fillCenter = value; SetDirty(); }
    }

    /// <summary>Whether the sprite keeps its aspect ratio inside the rectangle (fitted and centred).</summary>
    public bool PreserveAspect
    {
        get => _preserveAspect;
        set { _preserveAspect = value; SetDirty(); }
    }

    /// <summary>The sprite's natural size in UI units (zero without a sprite).</summary>
    public Vector2 NativeSize
        => _sprite is null ? Vector2.Zero : _sprite.Rect.Size * (ReferencePixelsPerUnit / _sprite.PixelsPerUnit);

    /// <summary>The natural width; for a sliced sprite only its borders, as the middle may shrink to nothing.</summary>
    public float PreferredWidth => PreferredSize.X;

    public float PreferredHeight => PreferredSize.Y;

    private Vector2 PreferredSize
    {
        get
        {
            if (_sprite is null)
            {
                return Vector2.Zero;
            }

            if (_type == ImageType.Sliced && _sprite.HasBorder)
            {
                var b = _sprite.Border; // left, bottom, right, top
                return new Vector2(b.X + b.Z, b.Y + b.W) * (ReferencePixelsPerUnit / _sprite.PixelsPerUnit);
            }

            return NativeSize;
        }
    }

    public float MinWidth => 0f;

    public float FlexibleWidth => -1f;

    public float MinHeight => 0f;

    public float FlexibleHeight => -1f;

    public int LayoutPriority => 0;

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    protected override void OnEnable() => MarkLayout();

    protected override void OnDisable() => MarkLayout();

    /// <summary>Gives the rectangle the sprite's natural size.</summary>
    public void SetNativeSize()
    {
        if (_sprite is null)
        {
            return;
        }

        var rt = RectTransform;
        var size = NativeSize;
        rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, size.X);
        rt.SetSizeWithCurrentAnchors(RectAxis.Vertical, size.Y);
        SetDirty();
    }

    /// <summary>The part of the local rectangle the sprite covers, honouring <see cref="PreserveAspect"/>.</summary>
    public RectF GetDrawingRect()
    {
        var r = RectTransform.Rect;
        if (!_preserveAspect || _sprite is null || _sprite.Rect.Width <= 0f || _sprite.Rect.Height <= 0f)
        {
            return r;
        }

        float spriteAspect = _sprite.Rect.Width / _sprite.Rect.Height;
        if (r.Width / r.Height > spriteAspect)
        {
            float w = r.Height * spriteAspect;
            return new RectF(r.X + (r.Width - w) / 2f, r.Y, w, r.Height);
        }

        float h = r.Width / spriteAspect;
        return new RectF(r.X, r.Y + (r.Height - h) / 2f, r.Width, h);
    }

    private void MarkLayout()
    {
        if (GameObject.RectTransform is { } rect)
        {
            LayoutRebuilder.MarkLayoutForRebuild(rect);
        }
    }
}
