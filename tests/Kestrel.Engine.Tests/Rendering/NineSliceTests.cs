using System.Numerics;
using Kestrel.Engine.Rendering;

namespace Kestrel.Engine.Tests.Rendering;

public sealed class NineSliceTests
{
    [Fact]
    public void Corners_keep_their_size_and_map_to_the_picture_corners()
    {
        var patches = new NineSlicePatch[9];
        // a 30×30 region at (10, 20) in the texture, 5-pixel borders drawn 10 units wide
        int n = NineSlice.Compute(new RectF(0, 0, 200, 100), new RectF(10, 20, 30, 30), new Vector4(5, 5, 5, 5), new Vector4(10, 10, 10, 10), patches);

        Assert.Equal(9, n);
        Assert.Equal(new NineSlicePatch(new RectF(0, 0, 10, 10), new RectF(10, 45, 5, 5)), patches[0]); // bottom-left: the picture's lower rows
        Assert.Equal(new NineSlicePatch(new RectF(10, 10, 180, 80), new RectF(15, 25, 20, 20)), patches[4]);
        Assert.Equal(new NineSlicePatch(new RectF(190, 90, 10, 10), new RectF(35, 20, 5, 5)), patches[8]); // top-right: its first rows
    }

    [Fact]
    public void Borders_shrink_together_when_the_rectangle_is_smaller_than_both()
    {
        var patches = new NineSlicePatch[9];
        int n = NineSlice.Compute(new RectF(0, 0, 20, 100), new RectF(0, 0, 30, 30), new Vector4(10, 10, 10, 10), new Vector4(30, 10, 10, 10), patches);

        // 30 + 10 units of border in 20: scaled to 15 and 5, and the empty middle column is left out
        Assert.Equal(6, n);
        Assert.Equal(15f, patches[0].Destination.Width, 4);
        Assert.Equal(5f, patches[1].Destination.Width, 4);
        Assert.Equal(20f, patches[1].Destination.XMax, 4);
    }

    [Fact]
    public void A_hollow_slice_leaves_out_only_its_middle_and_the_overdraw_counts_only_its_rim()
    {
        var patches = new NineSlicePatch[9];
        var dest = new RectF(0, 0, 200, 100);
        int n = NineSlice.Compute(dest, new RectF(10, 20, 30, 30), new Vector4(5, 5, 5, 5), new Vector4(10, 10, 10, 10), patches, hollowCenter: true);

        Assert.Equal(8, n);
        Assert.DoesNotContain(patches[..n], p => p.Destination == new RectF(10, 10, 180, 80));
        Assert.Equal(new RectF(10, 10, 180, 80), NineSlice.Middle(dest, new Vector4(10, 10, 10, 10)));

        // the painted area is the rim: 200×100 less the 180×80 middle, on a 200×100 canvas
        var list = new RenderCommandList { ReferenceSize = new Vector2(200, 100) };
        list.Add(new RenderCommand { Kind = RenderCommandKind.NineSlice, Rect = dest, BorderSize = new Vector4(10, 10, 10, 10), HollowCenter = true });
        Assert.Equal((20000.0 - 14400.0) / 20000.0, list.Overdraw(), 6);
    }
}
