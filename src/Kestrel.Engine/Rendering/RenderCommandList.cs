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

    /// <summary>The size of the root canvases in units; the back-end scales it to the window.</summary>
    public Vector2 ReferenceSize { get; set; } = Canvas.DefaultReferenceSize;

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
    }

    public void Add(in RenderCommand command)
    {
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        _items[_count++] = command;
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
