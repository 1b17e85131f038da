/*
 * Checks canvas sorting and how images and raw images take their size from what they show. Each
 * test builds its own small hierarchy in a fresh world and reads the computed values straight
 * away, without stepping a frame. Sorting, native size, preferred size and drawing rectangle must
 * therefore be correct as soon as the properties are set.
 */
using System.Numerics;
using Kestrel.Engine.UI;

namespace Kestrel.Engine.Tests.UI;

public sealed class CanvasAndImageTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Nested_canvases_sort_with_their_parent_unless_they_override()
    {
        var root = GameObject.CreateUI("Root").AddComponent<Canvas>();
        root.SortingOrder = 3;
        var form = GameObject.CreateUI("Form", root.Transform);
        var inherits = GameObject.CreateUI("Inherits", form.Transform).AddComponent<Canvas>();
        // Without OverrideSorting this 50 has no effect: the effective order stays 3, taken from
        // the root.
        inherits.SortingOrder = 50;
        var overrides = GameObject.CreateUI("Overrides", inherits.Transform).AddComponent<Canvas>();
        overrides.OverrideSorting = true;
        overrides.SortingOrder = 110;

        Assert.True(root.IsRootCanvas);
        Assert.False(overrides.IsRootCanvas);
        // The root is found through every level, while ParentCanvas is the nearest canvas above,
        // even one that does not override sorting.
        Assert.Same(root, overrides.RootCanvas);
        Assert.Same(inherits, overrides.ParentCanvas);
        Assert.Equal(3, inherits.EffectiveSortingOrder);
        Assert.Equal(110, overrides.EffectiveSortingOrder);
        Assert.Equal(new Vector2(1080, 1920), root.ReferenceSize);
    }

    [Theory]
    [InlineData(100f, ImageType.Simple, 200f, 100f, 200f, 100f)]
    [InlineData(200f, ImageType.Simple, 100f, 50f, 100f, 50f)]
    [InlineData(100f, ImageType.Sliced, 200f, 100f, 20f, 15f)]
    public void Native_and_preferred_sizes_come_from_the_sprite(float pixelsPerUnit, ImageType type,
        float nativeW, float nativeH, float preferredW, float preferredH)
    {
        var texture = new Texture2D("panel", 256, 256);
        // Native size is the sprite's 200 × 100 pixels times 100 / pixelsPerUnit, so 200 pixels
        // per unit gives 100 × 50. A sliced image prefers only its borders: 10 + 10 wide and 5 +
        // 10 high, giving 20 × 15.
        var sprite = new Sprite(texture, new RectF(0, 0, 200, 100), new Vector2(0.5f, 0.5f), pixelsPerUnit,
            new Vector4(10, 5, 10, 10) * (pixelsPerUnit / 100f));
        var image = GameObject.CreateUI("Image").AddComponent<Image>();
        image.Sprite = sprite;
        image.Type = type;

        image.SetNativeSize();

        Assert.Equal(new Vector2(nativeW, nativeH), image.RectTransform.Rect.Size);
        Assert.Equal(preferredW, image.PreferredWidth, 3);
        Assert.Equal(preferredH, image.PreferredHeight, 3);
    }

    [Fact]
    public void Preserve_aspect_fits_the_sprite_inside_the_rect()
    {
        var sprite = new Sprite(new Texture2D("story1", 400, 200), new RectF(0, 0, 400, 200), new Vector2(0.5f, 0.5f));
        var image = GameObject.CreateUI("Picture").AddComponent<Image>();
        image.RectTransform.SizeDelta = new Vector2(300, 300);
        image.Sprite = sprite;

        Assert.Equal(new RectF(-150, -150, 300, 300), image.GetDrawingRect());
        image.PreserveAspect = true;
        // The 2:1 sprite keeps the full width of 300 and takes a height of 150, centred, so y
        // starts at -75.
        Assert.Equal(new RectF(-150, -75, 300, 150), image.GetDrawingRect());
    }

    [Fact]
    public void A_graphic_on_a_plain_object_gets_a_rect_transform()
    {
        var parent = GameObject.CreateUI("Parent");
        var go = new GameObject("Plain");
        go.Transform.SetParent(parent.Transform);
        var raw = go.AddComponent<RawImage>();
        raw.Texture = new Texture2D("avatar", 64, 32);

        raw.SetNativeSize();

        // Adding the graphic gives the object a RectTransform as its transform and keeps the
        // parent set before. Read go.Transform again after adding a graphic instead of keeping an
        // earlier reference.
        Assert.Same(go.Transform, raw.RectTransform);
        Assert.Same(parent.Transform, raw.RectTransform.Parent);
        Assert.Equal(new Vector2(64, 32), raw.RectTransform.Rect.Size);
    }
}
