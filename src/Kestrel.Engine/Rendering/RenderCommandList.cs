using System.Numerics;
using Kestrel.Engine.UI;

namespace Kestrel.Engine.Rendering;

/// <summary>
/// The flat list of drawing steps for one frame. The array is kept between frames and only grows, so building a
/// frame of the same size again allocates nothing.
/// </summary>
public sealed class RenderCommandList
{
    private RenderCommand[] _items = new RenderCommand[256];
    private int _count;

    public int Count => _count;

    /// <summary>The backing array (its length is the capacity), for passes over the list in place.</summary>
    internal RenderCommand[] Items => _items;

    /// <summary>The size of the root canvases in units; the back-end scales it to the window.</summary>
    public Vector2 ReferenceSize { get; set; } = Canvas.DefaultReferenceSize;

    /// <summary>
    /// The plain colour the whole reference area starts as, when the frame's first fill was an opaque one over all
    /// of it: the back-end clears to it, which it pays for anyway, instead of painting every pixel twice.
    /// </summary>
    public Color? Background { get; set; }

    public ReadOnlySpan<RenderCommand> Commands => new(_items, 0, _count);

    public ref readonly RenderCommand this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count)
            {
                throw new ArgumentOutOfRangeException(nameof(index));
            }

            return ref _items[index];
        }
    }

    public void Clear()
    {
        // drop references so destroyed pictures and strings are not kept alive by the list
        Array.Clear(_items, 0, _count);
        _count = 0;
        Background = null;
    }

    public void Add(in RenderCommand command)
    {
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        _items[_count++] = command;
    }

    /// <summary>
    /// Pixels painted per pixel of the reference area by the pictures and fills (quads and nine-slices), each cut
    /// to the clip in force and to the reference area: 1 paints every pixel once, more paints some over again.
    /// </summary>
    public double Overdraw()
    {
        var screen = new RectF(0f, 0f, ReferenceSize.X, ReferenceSize.Y);
        double area = 0;
        var clip = screen;
        for (int i = 0; i < _count; i++)
        {
            ref readonly var c = ref _items[i];
            switch (c.Kind)
            {
                case RenderCommandKind.PushClip:
                case RenderCommandKind.PopClip:
                    clip = c.Clipped ? RectF.Intersection(c.Rect, screen) : screen;
                    break;
                case RenderCommandKind.Quad:
                case RenderCommandKind.NineSlice:
                    var r = RectF.Intersection(c.Rect, clip);
                    area += (double)r.Width * r.Height;
                    if (c.HollowCenter)
                    {
                        var m = RectF.Intersection(NineSlice.Middle(c.Rect, c.BorderSize), clip);
                        area -= (double)m.Width * m.Height;
                    }

                    break;
            }
        }

        double screenArea = (double)screen.Width * screen.Height;
        return screenArea > 0 ? area / screenArea : 0;
    }

    /// <summary>Drops the commands at the indices marked, keeping the order of the rest.</summary>
    internal void RemoveMarked(bool[] marked)
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            if (!marked[r])
            {
                _items[w++] = _items[r];
            }
        }

        Array.Clear(_items, w, _count - w);
        _count = w;
    }

    /// <summary>How many commands of a kind the list holds.</summary>
    public int CountOf(RenderCommandKind kind)
    {
        int n = 0;
        for (int i = 0; i < _count; i++)
        {
            if (_items[i].Kind == kind)
            {
                n++;
            }
        }

        return n;
    }
}
