using System.Diagnostics;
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
/// What needs no blending (opaque fills and pictures) is drawn without it and what gains nothing from filtering
/// (text drawn at its own size, plain colour, a picture's one-colour middle) is sampled point by point: the same
/// pixels, for less of a software rasterizer's work per pixel.
/// </summary>
public sealed class MonoGameRenderBackend : IRenderBackend, IDisposable
{
    private static readonly RasterizerState Scissored = new() { CullMode = CullMode.None, ScissorTestEnable = true };

    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    private readonly XnaTexture _white;
    private readonly XnaTexture _wall;
    private readonly XnaTexture _shade;
    private readonly XnaTexture _shadeDown;
    private readonly FontSet _fonts;
    private readonly NineSlicePatch[] _patches = new NineSlicePatch[9];
    private readonly NineSlicePatch[] _above = new NineSlicePatch[9];
    // how far ahead a shadow's rim looks for the panel laid on it
    private const int CoverLookAhead = 4;
    // the frames between looks for textures whose picture is gone, or has not been drawn since the last look
    private const int SweepInterval = 60;

    // a picture read from a file and not drawn for this long gives its texture back (its file's bytes stay, and it is
    // decoded again when next drawn): a screen's backdrop covered by the screens above it held its pixels for nothing
    private static readonly TimeSpan UndrawnFor = TimeSpan.FromSeconds(1);

    private readonly List<Owned> _owned = new();
    private bool _open;
    private int _frames;
    private long _frameAt;
    private BlendState _blend = BlendState.AlphaBlend;
    private SamplerState _sampler = SamplerState.LinearClamp;

    public MonoGameRenderBackend(GraphicsDevice device, FontSet fonts)
    {
        _device = device ?? throw new ArgumentNullException(nameof(device));
        _fonts = fonts ?? throw new ArgumentNullException(nameof(fonts));
        _batch = new SpriteBatch(device);
        _white = new XnaTexture(device, 1, 1);
        _white.SetData([XnaColor.White]);
        _wall = WallGradient(device);
        _shade = EdgeShade(device, across: true);
        _shadeDown = EdgeShade(device, across: false);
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

    /// <summary>The pictures whose textures are held, by name, with the texture's size.</summary>
    public IEnumerable<(string Name, int Width, int Height)> HeldTextures
    {
        get
        {
            foreach (var o in _owned)
            {
                if (o.Source.TryGetTarget(out var picture) && !o.Texture.IsDisposed)
                {
                    yield return (picture.Name, o.Texture.Width, o.Texture.Height);
                }
            }
        }
    }

    public FontSet Fonts => _fonts;

    /// <summary>The fit of the last frame drawn, for turning pointer pixels into canvas units.</summary>
    public ScreenFit Fit { get; private set; }

    /// <summary>The colour behind everything, also the window's first frame before the scene has loaded.</summary>
    public static readonly XnaColor DefaultClearColor = new(0x12, 0x14, 0x1A);

    public XnaColor ClearColor { get; set; } = DefaultClearColor;

    public void Render(RenderCommandList commands)
    {
        ArgumentNullException.ThrowIfNull(commands);
        // one clock reading a frame: every picture drawn in it is stamped with it
        _frameAt = Stopwatch.GetTimestamp();
        if (++_frames % SweepInterval == 0)
        {
            ReleaseUnused();
        }

        var vp = _device.PresentationParameters;
        Fit = ScreenFit.Of(commands.ReferenceSize, vp.BackBufferWidth, vp.BackBufferHeight);
        _device.Viewport = new Viewport(0, 0, vp.BackBufferWidth, vp.BackBufferHeight);
        // the canvas's own full-screen backdrop, when it has one, is the clear (it would be painted anyway); the
        // bars the window leaves around the canvas are then drawn over the rest. Colour only: the game draws in
        // painter's order and the window has no depth or stencil buffer
        _device.Clear(ClearOptions.Target, commands.Background is { } background ? Premultiplied(background) : ClearColor, 0f, 0);
        DrawBars(vp.BackBufferWidth, vp.BackBufferHeight);
        Begin(clipped: false, default);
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
                    if (c.HollowCenter && Covering(items, i) is { } cover)
                    {
                        DrawRim(c, cover.Across, cover.Down);
                    }
                    else
                    {
                        DrawNineSlice(c);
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

    private void Begin(bool clipped, RectF clip)
    {
        // every batch scissors, an unclipped one to the canvas: whatever reaches past the canvas (a picture
        // filling its box) must not spill onto the bars. Switching the scissor test off between batches proved
        // unreliable (a batch after a clipped one was still cut to the old rectangle), while a rectangle set for
        // every batch always holds
        var canvas = PixelBox(Fit.ToPixels(new RectF(0, 0, Fit.ReferenceSize.X, Fit.ReferenceSize.Y)));
        _device.ScissorRectangle = clipped ? Rectangle.Intersect(PixelBox(Fit.ToPixels(clip)), canvas) : canvas;

        _batch.Begin(SpriteSortMode.Deferred, _blend, _sampler, DepthStencilState.None, Scissored);
        _open = true;
    }

    /// <summary>Draws what follows with these states, starting another batch (in the same clip) if they differ.</summary>
    private void Use(BlendState blend, SamplerState sampler)
    {
        if (ReferenceEquals(blend, _blend) && ReferenceEquals(sampler, _sampler))
        {
            return;
        }

        _blend = blend;
        _sampler = sampler;
        if (_open)
        {
            _batch.End();
            _batch.Begin(SpriteSortMode.Deferred, _blend, _sampler, DepthStencilState.None, Scissored);
        }
    }

    private static Rectangle PixelBox(RectF px)
    {
        int x0 = (int)MathF.Floor(px.X), y0 = (int)MathF.Floor(px.Y);
        int x1 = (int)MathF.Ceiling(px.XMax), y1 = (int)MathF.Ceiling(px.YMax);
        return new Rectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>
    /// The spare sides of a window that is not portrait: the wall carried on, a shade darker, with a soft shadow
    /// falling away from the canvas so the game reads as one lit page.
    /// </summary>
    private void DrawBars(int width, int height)
    {
        var canvas = PixelBox(Fit.ToPixels(new RectF(0, 0, Fit.ReferenceSize.X, Fit.ReferenceSize.Y)));
        if (canvas.X <= 0 && canvas.Y <= 0 && canvas.Right >= width && canvas.Bottom >= height)
        {
            return;
        }

        _device.ScissorRectangle = new Rectangle(0, 0, width, height);
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, Scissored);
        // only the bars themselves: the canvas keeps its clear
        Wall(0, 0, canvas.X, height);
        Wall(canvas.Right, 0, width - canvas.Right, height);
        Wall(canvas.X, 0, canvas.Width, canvas.Y);
        Wall(canvas.X, canvas.Bottom, canvas.Width, height - canvas.Bottom);
        int soft = Math.Max(4, (int)MathF.Round(ShadeReach * Fit.Scale));
        if (canvas.X > 0)
        {
            _batch.Draw(_shade, new Rectangle(canvas.X - soft, canvas.Y, soft, canvas.Height), null, XnaColor.White, 0f, Vector2.Zero, SpriteEffects.FlipHorizontally, 0f);
            _batch.Draw(_shade, new Rectangle(canvas.Right, canvas.Y, soft, canvas.Height), XnaColor.White);
        }

        if (canvas.Y > 0)
        {
            _batch.Draw(_shadeDown, new Rectangle(canvas.X, canvas.Y - soft, canvas.Width, soft), null, XnaColor.White, 0f, Vector2.Zero, SpriteEffects.FlipVertically, 0f);
            _batch.Draw(_shadeDown, new Rectangle(canvas.X, canvas.Bottom, canvas.Width, soft), XnaColor.White);
        }

        _batch.End();

        void Wall(int x, int y, int w, int h)
        {
            if (w > 0 && h > 0)
            {
                // the gradient runs over the window's height, whichever bar shows a piece of it
                var source = new Rectangle(0, y * WallSteps / height, 1, Math.Max(1, h * WallSteps / height));
                _batch.Draw(_wall, new Rectangle(x, y, w, h), source, BarTint);
            }
        }
    }

    /// <summary>How far the canvas's shadow reaches onto the bars, in reference units.</summary>
    private const float ShadeReach = 48f;

    /// <summary>The bars are the wall at 70 % brightness (premultiplied, opaque).</summary>
    private static readonly XnaColor BarTint = new(0.7f, 0.7f, 0.7f, 1f);

    private const int WallSteps = 64;

    /// <summary>The wall's faint vertical gradient, top #12141A to bottom #1A1D26.</summary>
    private static XnaTexture WallGradient(GraphicsDevice device)
    {
        const int n = WallSteps;
        var top = new Vector3(0x12, 0x14, 0x1A) / 255f;
        var bottom = new Vector3(0x1A, 0x1D, 0x26) / 255f;
        var data = new XnaColor[n];
        for (int i = 0; i < n; i++)
        {
            data[i] = new XnaColor(Vector3.Lerp(top, bottom, i / (n - 1f)));
        }

        var tex = new XnaTexture(device, 1, n);
        tex.SetData(data);
        return tex;
    }

    /// <summary>A shadow falling off left to right (or top to bottom), 35 % black at the canvas edge to nothing (premultiplied).</summary>
    private static XnaTexture EdgeShade(GraphicsDevice device, bool across)
    {
        const int n = 32;
        var data = new XnaColor[n];
        for (int i = 0; i < n; i++)
        {
            float t = 1f - i / (n - 1f);
            data[i] = new XnaColor(0f, 0f, 0f, 0.35f * t * t);
        }

        var tex = across ? new XnaTexture(device, n, 1) : new XnaTexture(device, 1, n);
        tex.SetData(data);
        return tex;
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

    /// <summary>
    /// The pieces of a nine-slice. When its middle is one opaque colour, that colour and however far it reaches into
    /// the four border pieces go first, unblended and unfiltered, as a cross; the border pieces are then drawn only
    /// as the strips outside it, from the same texels at the same scale, and the corners whole. The pieces overlap
    /// nowhere, so their order does not show.
    /// </summary>
    private void DrawNineSlice(in RenderCommand c)
    {
        int n = NineSlice.Compute(c.Rect, c.Source, c.Border, c.BorderSize, _patches, c.HollowCenter);
        if (c.HollowCenter || n != 9 || c.Texture is null || c.Color.A < 1f || SolidReach(c, _patches) is not { } reach)
        {
            for (int p = 0; p < n; p++)
            {
                DrawQuad(_patches[p].Destination, c.Texture, _patches[p].Source, c.Color, 0f);
            }

            return;
        }

        var (l, b, r, t) = ReachAsDrawn(_patches, reach);
        var m = _patches[4].Destination;
        var middleSource = _patches[4].Source;
        DrawQuad(RectF.MinMax(m.XMin - l, m.YMin, m.XMax + r, m.YMax), c.Texture, middleSource, c.Color, 0f, solid: true);
        DrawQuad(RectF.MinMax(m.XMin, m.YMin - b, m.XMax, m.YMin), c.Texture, middleSource, c.Color, 0f, solid: true);
        DrawQuad(RectF.MinMax(m.XMin, m.YMax, m.XMax, m.YMax + t), c.Texture, middleSource, c.Color, 0f, solid: true);

        var texture = c.Texture;
        var color = c.Color;
        for (int p = 0; p < 9; p++)
        {
            var d = _patches[p].Destination;
            var s = _patches[p].Source;
            switch (p)
            {
                case 3:
                    Strip(RectF.MinMax(d.XMin, d.YMin, d.XMax - l, d.YMax), new RectF(s.X, s.Y, s.Width - reach.Left, s.Height));
                    break;
                case 5:
                    Strip(RectF.MinMax(d.XMin + r, d.YMin, d.XMax, d.YMax), new RectF(s.X + reach.Right, s.Y, s.Width - reach.Right, s.Height));
                    break;
                case 1:
                    Strip(RectF.MinMax(d.XMin, d.YMin, d.XMax, d.YMax - b), new RectF(s.X, s.Y + reach.Bottom, s.Width, s.Height - reach.Bottom));
                    break;
                case 7:
                    Strip(RectF.MinMax(d.XMin, d.YMin + t, d.XMax, d.YMax), new RectF(s.X, s.Y, s.Width, s.Height - reach.Top));
                    break;
                case 4:
                    break;
                default:
                    DrawQuad(d, c.Texture, s, c.Color, 0f);
                    break;
            }
        }

        void Strip(RectF dest, RectF source)
        {
            if (source.Width >= 1f && source.Height >= 1f)
            {
                DrawQuad(dest, texture, source, color, 0f);
            }
        }
    }

    /// <summary>The solid reach in canvas units (left, bottom, right, top), patches bottom row first, sources rows top-down.</summary>
    private static (float Left, float Bottom, float Right, float Top) ReachAsDrawn(NineSlicePatch[] patches, (int Left, int Bottom, int Right, int Top) reach)
        => (reach.Left * patches[3].Destination.Width / patches[3].Source.Width,
            reach.Bottom * patches[1].Destination.Height / patches[1].Source.Height,
            reach.Right * patches[5].Destination.Width / patches[5].Source.Width,
            reach.Top * patches[7].Destination.Height / patches[7].Source.Height);

    /// <summary>
    /// The opaque cross of a panel laid over a shadow's rim a few commands on, in the same clip: its middle's colour
    /// across (full width, the middle's rows) and down (full height, the middle's columns), in canvas units.
    /// Whatever of the rim lies inside it would only be painted over.
    /// </summary>
    private (RectF Across, RectF Down)? Covering(ReadOnlySpan<RenderCommand> items, int rim)
    {
        for (int j = rim + 1; j < items.Length && j <= rim + CoverLookAhead; j++)
        {
            ref readonly var c = ref items[j];
            if (c.Kind is RenderCommandKind.PushClip or RenderCommandKind.PopClip)
            {
                return null;
            }

            if (c.Kind != RenderCommandKind.NineSlice || c.HollowCenter || c.Texture is null || c.Color.A < 1f
                || NineSlice.Compute(c.Rect, c.Source, c.Border, c.BorderSize, _above) != 9)
            {
                continue;
            }

            if (SolidReach(c, _above) is not { } reach)
            {
                continue;
            }

            var (l, b, r, t) = ReachAsDrawn(_above, reach);
            var m = _above[4].Destination;
            var across = RectF.MinMax(m.XMin - l, m.YMin, m.XMax + r, m.YMax);
            var down = RectF.MinMax(m.XMin, m.YMin - b, m.XMax, m.YMax + t);
            if (RectF.Intersection(across, items[rim].Rect) is { Width: > 0f, Height: > 0f })
            {
                return (across, down);
            }
        }

        return null;
    }

    /// <summary>
    /// A shadow's rim under a panel: each border piece is drawn less the part of it inside the panel's opaque
    /// cross, cut on whole texels so every piece keeps its texels at the same scale.
    /// </summary>
    private void DrawRim(in RenderCommand c, RectF across, RectF down)
    {
        int n = NineSlice.Compute(c.Rect, c.Source, c.Border, c.BorderSize, _patches, hollowCenter: true);
        for (int p = 0; p < n; p++)
        {
            var d = _patches[p].Destination;
            var s = _patches[p].Source;
            var a = RectF.Intersection(d, across);
            var w = RectF.Intersection(d, down);
            var hidden = a.Width * a.Height >= w.Width * w.Height ? a : w;
            if (hidden.Width <= 0f || hidden.Height <= 0f || !PieceCut.Around(d, s, hidden, _pieces, out int count))
            {
                DrawQuad(d, c.Texture, s, c.Color, 0f);
                continue;
            }

            for (int k = 0; k < count; k++)
            {
                DrawQuad(_pieces[k].Destination, c.Texture, _pieces[k].Source, c.Color, 0f);
            }
        }
    }

    private readonly NineSlicePatch[] _pieces = new NineSlicePatch[4];

    /// <summary>
    /// For a nine-slice whose middle is one opaque colour, how many texels of each border piece next to it are of
    /// that colour too (left, bottom, right, top); null when the middle is not solid or the pieces do not fall on
    /// whole texels. Known once per picture region.
    /// </summary>
    private (int Left, int Bottom, int Right, int Top)? SolidReach(in RenderCommand c, NineSlicePatch[] patches)
    {
        var uploaded = Resolve(c.Texture!);
        if (uploaded.Solids is not { } solids)
        {
            return null;
        }

        var key = (c.Source, c.Border);
        if (uploaded.Reach.TryGetValue(key, out var known))
        {
            return known;
        }

        (int, int, int, int)? reach = null;
        bool whole = true;
        for (int p = 0; p < 9; p++)
        {
            whole &= Whole(patches[p].Source);
        }

        if (whole && solids.IsSolid(SourceBox(patches[4].Source)))
        {
            // the border pieces beside the middle: left and right share its rows, bottom and top its columns
            reach = (solids.SolidDepth(SourceBox(patches[3].Source), SolidTexels.Side.Right),
                solids.SolidDepth(SourceBox(patches[1].Source), SolidTexels.Side.Top),
                solids.SolidDepth(SourceBox(patches[5].Source), SolidTexels.Side.Left),
                solids.SolidDepth(SourceBox(patches[7].Source), SolidTexels.Side.Bottom));
        }

        uploaded.Reach[key] = reach;
        return reach;

        static bool Whole(RectF r) => r.X == MathF.Round(r.X) && r.Y == MathF.Round(r.Y) && r.Width == MathF.Round(r.Width) && r.Height == MathF.Round(r.Height);
    }

    private static Rectangle SourceBox(RectF source)
        => new((int)MathF.Round(source.X), (int)MathF.Round(source.Y), Math.Max(1, (int)MathF.Round(source.Width)), Math.Max(1, (int)MathF.Round(source.Height)));

    /// <param name="solid">The source region is known to be one opaque colour.</param>
    private void DrawQuad(RectF rect, Engine.Texture2D? texture, RectF source, Engine.UI.Color color, float rotation, bool solid = false)
    {
        var px = Fit.ToPixels(rect);
        if (px.Width <= 0f || px.Height <= 0f)
        {
            return;
        }

        XnaTexture tex;
        Rectangle src;
        bool opaque = color.A >= 1f;
        if (texture is null)
        {
            // plain colour: every sample of the one white texel is the same
            tex = _white;
            src = new Rectangle(0, 0, 1, 1);
            Use(opaque ? BlendState.Opaque : BlendState.AlphaBlend, SamplerState.PointClamp);
        }
        else
        {
            tex = Resolve(texture).Texture;
            src = SourceBox(source);
            Use(opaque && (solid || texture.IsOpaque) ? BlendState.Opaque : BlendState.AlphaBlend, solid ? SamplerState.PointClamp : SamplerState.LinearClamp);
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
        // glyphs are rasterised at the size drawn and placed on whole pixels: each pixel is one glyph texel
        Use(BlendState.AlphaBlend, SamplerState.PointClamp);
        font.DrawText(_batch, c.Text, new Vector2(MathF.Round(px.X), MathF.Round(px.Y)), Premultiplied(c.Color));
    }

    private Uploaded Resolve(Engine.Texture2D texture)
    {
        if (texture.RendererData is Uploaded ready && !ready.Texture.IsDisposed)
        {
            ready.DrawnFrame = _frames;
            ready.DrawnAt = _frameAt;
            return ready;
        }

        XnaTexture tex;
        SolidTexels? solids = null;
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
            solids = SolidTexels.Of(data, texture.Width, texture.Height);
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

        var uploaded = new Uploaded(tex, solids) { DrawnFrame = _frames, DrawnAt = _frameAt };
        texture.RendererData = uploaded;
        return uploaded;
    }

    /// <summary>
    /// A picture's texture, which of its parts are one opaque colour (known for pictures drawn in code), and how
    /// far the solid middles of the nine-slices drawn from it reach, by source region and borders.
    /// </summary>
    private sealed record Uploaded(XnaTexture Texture, SolidTexels? Solids)
    {
        /// <summary>The last frame that drew it, and when.</summary>
        public int DrawnFrame { get; set; }

        public long DrawnAt { get; set; }

        public Dictionary<(RectF Source, System.Numerics.Vector4 Border), (int Left, int Bottom, int Right, int Top)?> Reach { get; } = new();
    }

    /// <summary>
    /// Gives back the textures of pictures nothing refers to any more, and of pictures read from a file that no frame
    /// since the last look has drawn (for a second at least); how many went.
    /// </summary>
    public int ReleaseUnused()
    {
        int released = 0;
        for (int i = _owned.Count - 1; i >= 0; i--)
        {
            var o = _owned[i];
            if (o.Source.TryGetTarget(out var picture) && !o.Texture.IsDisposed)
            {
                if (picture.Encoded is null || picture.RendererData is not Uploaded uploaded
                    || !ReferenceEquals(uploaded.Texture, o.Texture)
                    || _frames - uploaded.DrawnFrame < SweepInterval
                    || Stopwatch.GetElapsedTime(uploaded.DrawnAt) < UndrawnFor)
                {
                    continue;
                }

                picture.RendererData = null;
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
        _wall.Dispose();
        _shade.Dispose();
        _shadeDown.Dispose();
        _batch.Dispose();
    }
}
