using Kestrel.Desktop.Fonts;
using Kestrel.Engine;
using Kestrel.Engine.Rendering;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Kestrel.Desktop.Rendering;

/// <summary>
/// Draws the engine's commands with one sprite batch per clip region. Pictures are decoded on first use and kept
/// on the engine texture; colours are premultiplied, as the blend state expects. A GPU texture lives as long as
/// its engine picture: every screen that opens loads its pictures anew, and the textures of the pictures gone are
/// given back every second, so video memory (resident memory under software GL) does not grow with each screen.
/// </summary>
public sealed class MonoGameRenderBackend : IRenderBackend, IDisposable
{
    private static readonly RasterizerState Scissored = new() { CullMode = CullMode.None, ScissorTestEnable = true };

    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    private readonly XnaTexture _white;
    private readonly FontSet _fonts;
    private readonly NineSlicePatch[] _patches = new NineSlicePatch[9];
    // the frames between looks for textures whose picture is gone
    private const int SweepInterval = 60;

    private readonly List<Owned> _owned = new();
    private bool _open;
    private int _frames;

    public MonoGameRenderBackend(GraphicsDevice device, FontSet fonts)
    {
        _device = device ?? throw new ArgumentNullException(nameof(device));
        _fonts = fonts ?? throw new ArgumentNullException(nameof(fonts));
        _batch = new SpriteBatch(device);
        _white = new XnaTexture(device, 1, 1);
        _white.SetData([XnaColor.White]);
    }

    /// <summary>The picture textures made and still held, and their pixels' bytes.</summary>
    public (int Count, long Bytes) Textures
    {
        get
        {
            long bytes = 0;
            foreach (var t in _owned)
            {
                bytes += t.Bytes;
            }

            return (_owned.Count, bytes);
        }
    }

    public FontSet Fonts => _fonts;

    /// <summary>The fit of the last frame drawn, for turning pointer pixels into canvas units.</summary>
    public ScreenFit Fit { get; private set; }

    /// <summary>The background outside and behind the canvases.</summary>
    public XnaColor ClearColor { get; set; } = new(0x12, 0x14, 0x1A);

    public void Render(RenderCommandList commands)
    {
        ArgumentNullException.ThrowIfNull(commands);
        if (++_frames % SweepInterval == 0)
        {
            ReleaseUnused();
        }

        var vp = _device.PresentationParameters;
        Fit = ScreenFit.Of(commands.ReferenceSize, vp.BackBufferWidth, vp.BackBufferHeight);
        Begin(clipped: false, default);
        if (commands.Background is { } background)
        {
            // the canvas's own backdrop is the clear; only the bars the window leaves around it get the window's
            _device.Clear(Premultiplied(background));
            DrawBars();
        }
        else
        {
            _device.Clear(ClearColor);
        }

        var items = commands.Commands;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var c = ref items[i];
            switch (c.Kind)
            {
                case RenderCommandKind.Quad:
                    DrawQuad(c.Rect, c.Texture, c.Source, c.Color, c.Rotation);
                    break;
                case RenderCommandKind.NineSlice:
                    int n = NineSlice.Compute(c.Rect, c.Source, c.Border, c.BorderSize, _patches);
                    for (int p = 0; p < n; p++)
                    {
                        DrawQuad(_patches[p].Destination, c.Texture, _patches[p].Source, c.Color, 0f);
                    }

                    break;
                case RenderCommandKind.Text:
                    DrawText(c);
                    break;
                case RenderCommandKind.PushClip:
                case RenderCommandKind.PopClip:
                    End();
                    Begin(c.Clipped, c.Rect);
                    break;
            }
        }

        End();
    }

    private void DrawBars()
    {
        var vp = _device.PresentationParameters;
        var canvas = Fit.ToPixels(new RectF(0f, 0f, Fit.ReferenceSize.X, Fit.ReferenceSize.Y));
        int x0 = (int)MathF.Floor(canvas.X), y0 = (int)MathF.Floor(canvas.Y);
        int x1 = (int)MathF.Ceiling(canvas.XMax), y1 = (int)MathF.Ceiling(canvas.YMax);
        int w = vp.BackBufferWidth, h = vp.BackBufferHeight;
        Bar(0, 0, x0, h);
        Bar(x1, 0, w - x1, h);
        Bar(x0, 0, x1 - x0, y0);
        Bar(x0, y1, x1 - x0, h - y1);

        void Bar(int x, int y, int bw, int bh)
        {
            if (bw > 0 && bh > 0)
            {
                _batch.Draw(_white, new Rectangle(x, y, bw, bh), ClearColor);
            }
        }
    }

    private void Begin(bool clipped, RectF clip)
    {
        // every batch scissors: an unclipped one to the whole back buffer. Switching the scissor test off between
        // batches proved unreliable (a batch after a clipped one was still cut to the old rectangle), while a
        // rectangle set for every batch always holds
        if (clipped)
        {
            var px = Fit.ToPixels(clip);
            int x0 = (int)MathF.Floor(px.X), y0 = (int)MathF.Floor(px.Y);
            int x1 = (int)MathF.Ceiling(px.XMax), y1 = (int)MathF.Ceiling(px.YMax);
            _device.ScissorRectangle = new Rectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
        else
        {
            var vp = _device.PresentationParameters;
            _device.ScissorRectangle = new Rectangle(0, 0, vp.BackBufferWidth, vp.BackBufferHeight);
        }

        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, Scissored);
        _open = true;
    }

    private void End()
    {
        if (_open)
        {
            _batch.End();
            _open = false;
        }
    }

    private static XnaColor Premultiplied(Engine.UI.Color c)
    {
        float a = Math.Clamp(c.A, 0f, 1f);
        return new XnaColor(Math.Clamp(c.R, 0f, 1f) * a, Math.Clamp(c.G, 0f, 1f) * a, Math.Clamp(c.B, 0f, 1f) * a, a);
    }

    private void DrawQuad(RectF rect, Engine.Texture2D? texture, RectF source, Engine.UI.Color color, float rotation)
    {
        var px = Fit.ToPixels(rect);
        if (px.Width <= 0f || px.Height <= 0f)
        {
            return;
        }

        XnaTexture tex;
        Rectangle src;
        if (texture is null)
        {
            tex = _white;
            src = new Rectangle(0, 0, 1, 1);
        }
        else
        {
            tex = Resolve(texture);
            src = new Rectangle((int)MathF.Round(source.X), (int)MathF.Round(source.Y), Math.Max(1, (int)MathF.Round(source.Width)), Math.Max(1, (int)MathF.Round(source.Height)));
        }

        var scale = new Vector2(px.Width / src.Width, px.Height / src.Height);
        if (rotation == 0f)
        {
            _batch.Draw(tex, new Vector2(px.X, px.Y), src, Premultiplied(color), 0f, Vector2.Zero, scale, SpriteEffects.None, 0f);
            return;
        }

        // y points down on screen, so a counter-clockwise canvas rotation is a negative screen angle
        var centre = new Vector2(px.X + px.Width / 2f, px.Y + px.Height / 2f);
        var origin = new Vector2(src.Width / 2f, src.Height / 2f);
        _batch.Draw(tex, centre, src, Premultiplied(color), -rotation * MathF.PI / 180f, origin, scale, SpriteEffects.None, 0f);
    }

    private void DrawText(in RenderCommand c)
    {
        if (string.IsNullOrEmpty(c.Text))
        {
            return;
        }

        var px = Fit.ToPixels(c.Rect);
        var font = _fonts.GetFont(c.FontSize * Fit.Scale, c.FontStyle);
        font.DrawText(_batch, c.Text, new Vector2(MathF.Round(px.X), MathF.Round(px.Y)), Premultiplied(c.Color));
    }

    private XnaTexture Resolve(Engine.Texture2D texture)
    {
        if (texture.RendererData is XnaTexture ready && !ready.IsDisposed)
        {
            return ready;
        }

        XnaTexture tex;
        if (texture.Encoded is { } bytes)
        {
            using var stream = new MemoryStream(bytes, writable: false);
            tex = XnaTexture.FromStream(_device, stream, DefaultColorProcessors.PremultiplyAlpha);
        }
        else if (texture.Rgba is { } rgba && texture.Width > 0 && texture.Height > 0)
        {
            tex = new XnaTexture(_device, texture.Width, texture.Height);
            var data = new byte[rgba.Length];
            Buffer.BlockCopy(rgba, 0, data, 0, rgba.Length);
            DefaultColorProcessors.PremultiplyAlpha(data);
            tex.SetData(data);
        }
        else
        {
            tex = _white;
        }

        if (!ReferenceEquals(tex, _white))
        {
            long size = 4L * tex.Width * tex.Height;
            _owned.Add(new Owned(new WeakReference<Engine.Texture2D>(texture), tex, size));

            // the collector is told what the picture holds outside its heap, so that pictures let go of are found
            GC.AddMemoryPressure(size);
        }

        texture.RendererData = tex;
        return tex;
    }

    /// <summary>Gives back the textures of pictures nothing refers to any more; how many went.</summary>
    public int ReleaseUnused()
    {
        int released = 0;
        for (int i = _owned.Count - 1; i >= 0; i--)
        {
            var o = _owned[i];
            if (o.Source.TryGetTarget(out _) && !o.Texture.IsDisposed)
            {
                continue;
            }

            Release(o);
            _owned[i] = _owned[^1];
            _owned.RemoveAt(_owned.Count - 1);
            released++;
        }

        if (released > 0)
        {
            TrimNativeHeap();
        }

        return released;
    }

    // software GL keeps texture pixels in the C heap, which holds on to freed blocks; hand them back to the system
    private static void TrimNativeHeap()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            MallocTrim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // not glibc: nothing to hand back this way
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);

    private static void Release(Owned o)
    {
        if (!o.Texture.IsDisposed)
        {
            o.Texture.Dispose();
        }

        GC.RemoveMemoryPressure(o.Bytes);
    }

    private readonly record struct Owned(WeakReference<Engine.Texture2D> Source, XnaTexture Texture, long Bytes);

    public void Dispose()
    {
        foreach (var o in _owned)
        {
            Release(o);
        }

        _owned.Clear();
        _white.Dispose();
        _batch.Dispose();
    }
}
