using System.Numerics;

namespace Kestrel.Engine.UI;

/// <summary>A whole texture (or a part of it, by <see cref="UVRect"/>) drawn in a rectangle.</summary>
public sealed class RawImage : Graphic
{
    private Texture2D? _texture;
    private RectF _uvRect = new(0f, 0f, 1f, 1f);

    public Texture2D? Texture
    {
        get => _texture;
        set
        {
            if (ReferenceEquals(_texture, value))
            {
                return;
            }

            _texture = value;
            SetDirty();
        }
    }

    /// <summary>The part of the texture shown, in 0..1 texture coordinates.</summary>
    public RectF UVRect
    {
        get => _uvRect;
        set { _uvRect = value; SetDirty(); }
    }

    /// <summary>The texture's pixel size times the part shown.</summary>
    public Vector2 NativeSize
        => _texture is null ? Vector2.Zero : new Vector2(_texture.Width * _uvRect.Width, _texture.Height * _uvRect.Height);

    public void SetNativeSize()
    {
        if (_texture is null)
        {
            return;
        }

        var size = NativeSize;
        RectTransform.SetSizeWithCurrentAnchors(RectAxis.Horizontal, size.X);
        RectTransform.SetSizeWithCurrentAnchors(RectAxis.Vertical, size.Y);
        SetDirty();
    }
}
