/*
 * Each frame's Render phase leads to Build, which fills one reused command list and passes it to
 * the back-end if there is one. Build gathers canvases into layers, sorts them, and walks each
 * layer depth first through Emit, which appends commands as it goes. During that walk _clip and
 * _clipped hold the clip in force, and a method that changes them must do so before AddClip
 * records them. CullCovered runs last because it needs the finished list and its reference size.
 * Text layouts outlive the frame in a cache, while the other collections are scratch space for a
 * single Build at a time.
 */
using Kestrel.Engine.UI;

namespace Kestrel.Engine.Rendering;

/// <summary>
/// Turns the UI tree into one frame's drawing commands and hands them to the back-end. Root canvases (and nested
/// canvases that override sorting) draw by sort order, ties in hierarchy order; inside a canvas, graphics draw in
/// hierarchy order. Inactive objects, disabled graphics and fully transparent groups are skipped; clip regions
/// clip everything below them, and graphics wholly outside the clip are not sent at all. Nor is anything an opaque
/// fill drawn later covers entirely (a screen under a full-screen opaque one, a picture under an opaque panel):
/// software GL pays for every pixel painted, and such pixels would only be painted over.
/// </summary>
public sealed class UIRenderer : IFrameHook
{
    // text layouts whose label is gone are dropped every this many frames
    private const int PruneInterval = 600;

    // the largest opaque fills a frame hides things under; a screen has few that matter
    private const int MaxOccluders = 16;

    /// <summary>
    /// The same list is cleared and refilled by each Build, so whoever holds Commands sees its
    /// contents replaced on the next frame.
    /// </summary>
    private readonly RenderCommandList _commands = new();
    private readonly List<Layer> _layers = new(16);
    /// <summary>
    /// Keyed by object identity. An entry keeps its label reachable until PruneTextLayouts removes
    /// it, so without pruning destroyed labels would pile up here.
    /// </summary>
    private readonly Dictionary<Text, TextLayout> _textLayouts = new(64, ReferenceEqualityComparer.Instance);
    private readonly List<Text> _pruneScratch = new();
    private readonly RectF[] _occluders = new RectF[MaxOccluders];
    /// <summary>
    /// Runs parallel to the command list, as does _clipAt: index i in both speaks of command i. The
    /// two are grown together, so checking the length of one is enough.
    /// </summary>
    private bool[] _hidden = new bool[256];
    private RectF[] _clipAt = new RectF[256];
    private IGlyphMetrics _metrics = ApproximateGlyphMetrics.Instance;
    /// <summary>
    /// Has meaning while _clipped is true; with _clipped false nothing limits drawing and this
    /// value is ignored.
    /// </summary>
    private RectF _clip;
    private bool _clipped;
    private int _frames;

    public UIRenderer(IRenderBackend? backend = null) => Backend = backend;

    public IRenderBackend? Backend { get; set; }

    /// <summary>The glyph sizes texts are broken into lines with; should be the back-end's fonts.</summary>
    public IGlyphMetrics GlyphMetrics
    {
        get => _metrics;
        // Swapping the metrics needs no cache flush: TextLayout.Matches compares the metrics by
        // reference, so each label is broken again when it is next drawn.
        set => _metrics = value ?? ApproximateGlyphMetrics.Instance;
    }

    /// <summary>Whether what a later opaque fill covers is left out (on; off only to measure what it saves).</summary>
    public bool CullHidden { get; set; } = true;

    /// <summary>The commands of the last frame built.</summary>
    public RenderCommandList Commands => _commands;

    public void OnFramePhase(FramePhase phase)
    {
        if (phase != FramePhase.Render || World.Current is not { } world)
        {
            return;
        }

        Build(world);
        // Without a back-end the list is still built, so Commands stays current for a caller that
        // only inspects it.
        Backend?.Render(_commands);
    }

    /// <summary>Rebuilds <see cref="Commands"/> from a world's UI tree.</summary>
    public void Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        _commands.Clear();
        _layers.Clear();
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            FindLayers(roots[i].Transform, insideCanvas: false);
        }

        SortLayers();
        // Taken from the layer drawn first, hence after sorting. CullCovered uses this size as the
        // screen rectangle, so it has to be set before that runs.
        _commands.ReferenceSize = _layers.Count > 0 ? _layers[0].Canvas.RootCanvas.ReferenceSize : Canvas.DefaultReferenceSize;
        for (int i = 0; i < _layers.Count; i++)
        {
            var root = _layers[i].Canvas.Transform;
            _clipped = false;
            _clip = default;
            // Emit starts at the canvas and does not look above it, so a sorted-out nested canvas
            // would escape the masks of its ancestors if they were not gathered here.
            for (var p = root.Parent; p is not null; p = p.Parent)
            {
                ApplyAncestorClips(p.GameObject);
            }

            bool startsClipped = _clipped;
            if (startsClipped)
            {
                AddClip(RenderCommandKind.PushClip);
            }

            Emit(root, isLayerRoot: true);
            if (startsClipped)
            {
                // Cleared before the pop is recorded, because AddClip writes down the clip that
                // holds afterwards, and between layers there is none.
                _clipped = false;
                AddClip(RenderCommandKind.PopClip);
            }
        }

        if (CullHidden)
        {
            CullCovered();
        }

        if (++_frames % PruneInterval == 0)
        {
            PruneTextLayouts();
        }
    }

    // walks the frame backwards keeping the opaque fills met so far, each cut to its clip: whatever an earlier
    // command would paint inside one of them is never seen
    private void CullCovered()
    {
        int count = _commands.Count;
        var items = _commands.Items;
        // Sized by the backing storage rather than the count, so the arrays grow when the command
        // storage does and not with each extra command.
        if (_hidden.Length < items.Length)
        {
            _hidden = new bool[items.Length];
            _clipAt = new RectF[items.Length];
        }

        var screen = new RectF(0f, 0f, _commands.ReferenceSize.X, _commands.ReferenceSize.Y);
        var clip = screen;
        // A forward pass notes the clip in force at each command. No stack is needed, since pushes
        // and pops alike carry the complete resulting clip; an unclipped one means the whole
        // screen.
        for (int i = 0; i < count; i++)
        {
            ref readonly var c = ref items[i];
            if (c.Kind is RenderCommandKind.PushClip or RenderCommandKind.PopClip)
            {
                clip = c.Clipped ? RectF.Intersection(c.Rect, screen) : screen;
            }

            _clipAt[i] = clip;
        }

        int occluders = 0;
        bool any = false;
        for (int i = count - 1; i >= 0; i--)
        {
            // The array is reused between frames, so an old mark has to be wiped before any of the
            // early exits below.
            _hidden[i] = false;
            ref readonly var c = ref items[i];
            // Clip commands must survive to keep pushes and pops paired. A rotated command's
            // rectangle does not describe the area it paints, so it is neither hidden nor used to
            // hide others.
            if (c.Kind is RenderCommandKind.PushClip or RenderCommandKind.PopClip || c.Rotation != 0f)
            {
                continue;
            }

            var seen = RectF.Intersection(c.Rect, _clipAt[i]);
            bool hidden = seen.Width <= 0f || seen.Height <= 0f;
            // One fill has to enclose the visible part by itself. Two panels covering 0 to 50 and
            // 50 to 100 do not hide a picture spanning 0 to 100; it is drawn, which costs time but
            // stays correct.
            for (int k = 0; k < occluders && !hidden; k++)
            {
                hidden = _occluders[k].Encloses(seen);
            }

            if (hidden)
            {
                _hidden[i] = any = true;
                continue;
            }

            // Checked after the hidden test so that a fill cannot hide itself. What is stored is
            // the part inside the clip, as nothing outside it gets painted over.
            if (c.Kind == RenderCommandKind.Quad && c.Color.A >= 1f && (c.Texture is null || c.Texture.IsOpaque))
            {
                AddOccluder(seen, ref occluders);
            }
        }

        // an opaque fill over everything, the first thing left to draw, is the colour the frame is cleared to
        int f = 0;
        while (f < count && _hidden[f])
        {
            f++;
        }

        if (f < count)
        {
            ref readonly var first = ref items[f];
            // Clip commands are not marked hidden, so the scan above stops at the first one. A
            // quad reached here therefore has no clip before it, and its rectangle alone tells
            // whether it fills the screen.
            if (first.Kind == RenderCommandKind.Quad && first.Texture is null && first.Rotation == 0f && first.Color.A >= 1f && first.Rect.Encloses(screen))
            {
                _commands.Background = first.Color;
                _hidden[f] = any = true;
            }
        }

        if (any)
        {
            // Marks refer to positions in the list as it stands, so no command may be added or
            // removed between marking and this call.
            _commands.RemoveMarked(_hidden);
        }
    }

    /// <summary>
    /// Remembers a fill for hiding earlier commands. Dropping one when the array is full merely
    /// misses a saving, so the limit cannot make a visible command disappear.
    /// </summary>
    private void AddOccluder(RectF r, ref int count)
    {
        if (count < MaxOccluders)
        {
            _occluders[count++] = r;
            return;
        }

        // full: the new fill takes the place of the smallest when it is larger
        int smallest = 0;
        for (int k = 1; k < count; k++)
        {
            if (_occluders[k].Width * _occluders[k].Height < _occluders[smallest].Width * _occluders[smallest].Height)
            {
                smallest = k;
            }
        }

        if (r.Width * r.Height > _occluders[smallest].Width * _occluders[smallest].Height)
        {
            _occluders[smallest] = r;
        }
    }

    /// <summary>
    /// Visits parents before children and siblings in order, so the running count given to each
    /// layer records hierarchy order for breaking ties. A nested canvas that does not override
    /// sorting gets no layer and is drawn by Emit as part of the canvas around it.
    /// </summary>
    private void FindLayers(Transform t, bool insideCanvas)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy)
        {
            return;
        }

        var canvas = go.GetComponent<Canvas>();
        if (canvas is not null && (!insideCanvas || canvas.OverrideSorting))
        {
            _layers.Add(new Layer(canvas, canvas.EffectiveSortingOrder, _layers.Count));
        }

        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            FindLayers(children[i], insideCanvas || canvas is not null);
        }
    }

    private void SortLayers()
    {
        // stable insertion sort: few layers, and no comparer object per frame
        for (int i = 1; i < _layers.Count; i++)
        {
            var item = _layers[i];
            int j = i - 1;
            // With orders 0, 5, 0 at indexes 0, 1, 2, the last item moves past the 5, stops at the
            // first 0 because its index is lower, and the result is indexes 0, 2, 1.
            while (j >= 0 && (_layers[j].Order > item.Order || (_layers[j].Order == item.Order && _layers[j].Index > item.Index)))
            {
                _layers[j + 1] = _layers[j];
                j--;
            }

            _layers[j + 1] = item;
        }
    }

    private void ApplyAncestorClips(GameObject go)
    {
        var components = go.Components;
        for (int c = 0; c < components.Count; c++)
        {
            if (components[c] is RectMask2D mask && mask.IsActiveAndEnabled)
            {
                Intersect(mask.GetClipRect());
            }
        }
    }

    /// <summary>
    /// Draws an object's own graphics, then its children, so children paint over their parent.
    /// Returning early drops the whole subtree, including when the transform is not a
    /// RectTransform.
    /// </summary>
    private void Emit(Transform t, bool isLayerRoot)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy || t is not RectTransform)
        {
            return;
        }

        // The layer root is exempt, or an overriding canvas would skip itself in its own layer.
        // The test has to agree with FindLayers, otherwise a canvas would be drawn twice or not at
        // all.
        if (!isLayerRoot && go.GetComponent<Canvas>() is { OverrideSorting: true })
        {
            return; // drawn in its own place in the sort order
        }

        if (go.GetComponent<CanvasGroup>() is not null && CanvasGroup.EffectiveAlpha(t) <= 0f)
        {
            return;
        }

        var components = go.Components;
        int pushes = 0;
        var savedClip = _clip;
        bool savedClipped = _clipped;
        // Masks are collected in a loop of their own before any graphic is emitted, so a mask
        // clips graphics on its own object whatever the component order. Several masks on one
        // object merge into a single push.
        for (int c = 0; c < components.Count; c++)
        {
            if (components[c] is RectMask2D mask && mask.IsActiveAndEnabled)
            {
                Intersect(mask.GetClipRect());
                pushes++;
            }
        }

        if (pushes > 0)
        {
            AddClip(RenderCommandKind.PushClip);
        }

        for (int c = 0; c < components.Count; c++)
        {
            if (components[c] is Graphic g && g.IsActiveAndEnabled)
            {
                EmitGraphic(g);
            }
        }

        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            Emit(children[i], isLayerRoot: false);
        }

        if (pushes > 0)
        {
            // The saved clip goes back before the pop is recorded, so the pop command carries the
            // outer clip that applies from there on.
            _clip = savedClip;
            _clipped = savedClipped;
            AddClip(RenderCommandKind.PopClip);
        }
    }

    private void Intersect(RectF r)
    {
        if (!_clipped)
        {
            _clip = r;
            _clipped = true;
            return;
        }

        float x0 = MathF.Max(_clip.XMin, r.XMin), y0 = MathF.Max(_clip.YMin, r.YMin);
        float x1 = MathF.Min(_clip.XMax, r.XMax), y1 = MathF.Min(_clip.YMax, r.YMax);
        // Disjoint clips collapse to an empty rectangle instead of a negative one: 0 to 10 with 20
        // to 30 gives 20 to 20. _clipped stays true, so this does not turn into no clip at all.
        _clip = RectF.MinMax(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }

    private void AddClip(RenderCommandKind kind)
        => _commands.Add(new RenderCommand { Kind = kind, Rect = _clipped ? _clip : default, Clipped = _clipped });

    /// <summary>
    /// Tests against the current clip. Merely touching an edge counts as outside: with a clip from
    /// 0 to 100, a rectangle starting at 100 is dropped. Rotated ones are let through, since their
    /// rectangle does not bound what they paint.
    /// </summary>
    private bool IsCulled(RectF r, float rotation)
    {
        if (!_clipped || rotation != 0f)
        {
            return false;
        }

        return r.XMax <= _clip.XMin || r.XMin >= _clip.XMax || r.YMax <= _clip.YMin || r.YMin >= _clip.YMax;
    }

    /// <summary>
    /// Adds up the Z angles from the object to its root. The sum is not wrapped, so a full turn of
    /// 360 still counts as rotated in the tests against zero.
    /// </summary>
    private static float Rotation(Transform t)
    {
        float z = 0f;
        for (var p = t; p is not null; p = p.Parent)
        {
            z += p.LocalEulerAngles.Z;
        }

        return z;
    }

    private void EmitGraphic(Graphic g)
    {
        var color = g.GetDrawColor();
        if (color.A <= 0f)
        {
            return;
        }

        var rt = g.RectTransform;
        var world = rt.WorldRect;
        float rotation = Rotation(rt);
        // A graphic of a type not listed here emits nothing.
        switch (g)
        {
            case Image image:
                EmitImage(image, rt, world, rotation, color);
                break;
            case RawImage raw:
                if (!IsCulled(world, rotation))
                {
                    var tex = raw.Texture;
                    var uv = raw.UVRect;
                    // UV runs from the bottom, the source region from the top. For a texture 200
                    // high, Y 0 and height 0.25 give a region starting at 150 and 50 high.
                    var source = tex is null
                        ? default
                        : new RectF(uv.X * tex.Width, (1f - uv.Y - uv.Height) * tex.Height, uv.Width * tex.Width, uv.Height * tex.Height);
                    AddQuad(world, tex, source, color, rotation);
                }

                break;
            case Text text:
                // Text commands carry no rotation, so the rectangle is tested as unrotated.
                if (!IsCulled(world, 0f))
                {
                    EmitText(text, rt, world, color);
                }

                break;
        }
    }

    private void EmitImage(Image image, RectTransform rt, RectF world, float rotation, Color color)
    {
        var local = rt.Rect;
        var draw = image.GetDrawingRect();
        // The drawn area may differ from the object's rectangle and is mapped into world units by
        // the ratio of sizes. With a 100 wide rectangle shown 200 wide, a drawing area at 25 and
        // 50 wide lands 50 in and 100 wide. The size checks prevent dividing by zero.
        if (draw != local && local.Width > 0f && local.Height > 0f)
        {
            float sx = world.Width / local.Width, sy = world.Height / local.Height;
            world = new RectF(world.X + (draw.X - local.X) * sx, world.Y + (draw.Y - local.Y) * sy, draw.Width * sx, draw.Height * sy);
        }

        if (IsCulled(world, rotation))
        {
            return;
        }

        var sprite = image.Sprite;
        if (sprite is null)
        {
            if (image.Type == ImageType.Filled)
            {
                // Fill needs a source to cut; with no sprite an empty one is passed and discarded.
                var none = default(RectF);
                Fill(image, ref world, ref none);
            }

            AddQuad(world, null, default, color, rotation);
            return;
        }

        var tex = sprite.Texture;
        var sr = sprite.Rect; // pixels, bottom-left origin
        var source = new RectF(sr.X, tex.Height - sr.Y - sr.Height, sr.Width, sr.Height);
        switch (image.Type)
        {
            // A sliced image whose sprite has no border matches no case and ends as a plain quad
            // below.
            case ImageType.Sliced when sprite.HasBorder:
                // Border stays in texture pixels while BorderSize is its drawn size: at 100 pixels
                // per unit they are equal, at 200 the drawn border is half as large.
                float k = 100f / sprite.PixelsPerUnit;
                _commands.Add(new RenderCommand
                {
                    Kind = RenderCommandKind.NineSlice,
                    Rect = world,
                    Color = color,
                    Texture = tex,
                    Source = source,
                    Border = sprite.Border,
                    BorderSize = sprite.Border * k,
                    Rotation = rotation,
                    HollowCenter = !image.FillCenter,
                });
                return;
            case ImageType.Filled:
                // Needed for radial fills too, which Fill leaves whole and would otherwise show in
                // full at zero.
                if (image.FillAmount <= 0f)
                {
                    return;
                }

                Fill(image, ref world, ref source);
                break;
        }

        AddQuad(world, tex, source, color, rotation);
    }

    // horizontal and vertical fills cut the rectangle and the texture region alike; a radial fill draws whole
    private static void Fill(Image image, ref RectF world, ref RectF source)
    {
        float a = image.FillAmount;
        switch (image.FillMethod)
        {
            case FillMethod.Horizontal:
                world = world with { Width = world.Width * a };
                source = source with { Width = source.Width * a };

                break;
            case FillMethod.Vertical:
                world = world with { Height = world.Height * a };
                // The bottom part is kept, and the source counts from the top, so its start moves
                // down: at 0.25, a region from 0 with height 100 becomes one from 75 with height
                // 25.
                source = new RectF(source.X, source.Y + source.Height * (1f - a), source.Width, source.Height * a);

                break;
        }
    }

    private void AddQuad(RectF rect, Texture2D? texture, RectF source, Color color, float rotation)
        => _commands.Add(new RenderCommand
        {
            Kind = RenderCommandKind.Quad,
            Rect = rect,
            Color = color,
            Texture = texture,
            Source = source,
            Rotation = rotation,
        });

    private void EmitText(Text text, RectTransform rt, RectF world, Color color)
    {
        var layout = GetLayout(text, rt);
        int count = layout.Lines.Count;
        if (count == 0)
        {
            return;
        }

        // lines are laid out in the label's own units, then scaled like its rectangle
        var local = rt.Rect;
        float scale = local.Height > 0f ? world.Height / local.Height : 1f;
        float lineHeight = layout.LineHeight * scale;
        float pitch = lineHeight * text.LineSpacing;
        if (text.VerticalOverflow == VerticalWrapMode.Truncate && pitch > 0f)
        {
            // a line that fits all but half a unit still counts as fitting
            int fit = (int)MathF.Floor((world.Height - lineHeight + 0.5f) / pitch) + 1;
            // With lines and pitch of 20, a height of 59.5 gives 40 / 20 + 1 = 3 lines, while 59
            // gives 2. The clamp covers a label too low for one line, and one with room to spare.
            count = Math.Clamp(fit, 0, count);
            if (count == 0)
            {
                return;
            }
        }

        // The last line adds its full height, the others their pitch: three lines of 20 at spacing
        // 1.5 take 20 + 30 * 2 = 80.
        float block = lineHeight + pitch * (count - 1);
        var anchor = text.Alignment;
        // Relies on the anchor values running row by row, three to a row: 5 gives row 1 and column
        // 2, middle right.
        int v = (int)anchor / 3; // 0 upper, 1 middle, 2 lower
        int h = (int)anchor % 3; // 0 left, 1 centre, 2 right
        // Y grows upwards, so this is the upper edge of the first line. A middle block taller than
        // the label sticks out equally above and below.
        float top = v switch
        {
            0 => world.YMax,
            1 => world.YMax - (world.Height - block) / 2f,
            _ => world.YMin + block,
        };

        float fontSize = text.FontSize * scale;
        for (int i = 0; i < count; i++)
        {
            string line = layout.Lines[i];
            // An empty line has nothing to draw but keeps its space, because positions are
            // computed from i.
            if (line.Length == 0)
            {
                continue;
            }

            float w = layout.Widths[i] * scale;
            float x = h switch
            {
                0 => world.XMin,
                1 => world.XMin + (world.Width - w) / 2f,
                _ => world.XMax - w,
            };
            float lineTop = top - pitch * i;
            var box = new RectF(x, lineTop - lineHeight, w, lineHeight);
            // Tested line by line, so a long text in a small clipped view sends just the lines
            // that reach into it.
            if (IsCulled(box, 0f))
            {
                continue;
            }

            _commands.Add(new RenderCommand
            {
                Kind = RenderCommandKind.Text,
                Rect = box,
                Color = color,
                Text = line,
                FontSize = fontSize,
                FontStyle = text.FontStyle,
            });
        }
    }

    private TextLayout GetLayout(Text text, RectTransform rt)
    {
        // Zero stands for no wrapping, so a wrapping label of zero width is laid out unwrapped as
        // well.
        float wrap = text.HorizontalOverflow == HorizontalWrapMode.Wrap ? rt.Rect.Width : 0f;
        if (!_textLayouts.TryGetValue(text, out var layout))
        {
            layout = new TextLayout();
            _textLayouts.Add(text, layout);
        }

        if (!layout.Matches(text, wrap, _metrics))
        {
            layout.Rebuild(text, wrap, _metrics);
        }

        return layout;
    }

    private void PruneTextLayouts()
    {
        foreach (var pair in _textLayouts)
        {
            // Labels that are merely inactive keep their layout and need no new breaking when
            // shown again.
            if (pair.Key.IsDestroyed)
            {
                _pruneScratch.Add(pair.Key);
            }
        }

        for (int i = 0; i < _pruneScratch.Count; i++)
        {
            _textLayouts.Remove(_pruneScratch[i]);
        }

        _pruneScratch.Clear();
    }

    private readonly record struct Layer(Canvas Canvas, int Order, int Index);

    /// <summary>
    /// A label's lines as last broken, kept until what they depend on changes; a label typed into since is broken
    /// again from its last lines only, and only lines whose characters changed get a new string.
    /// </summary>
    private sealed class TextLayout
    {
        private readonly TextFlow _flow = new();
        /// <summary>
        /// Minus one marks a layout not built yet; Rebuild then asks for no unchanged prefix and
        /// breaks the whole text.
        /// </summary>
        private int _version = -1;
        private int _fontSize;
        private FontStyle _style;
        private float _wrap;
        private IGlyphMetrics? _metrics;
        private int _metricsVersion;
        /// <summary>
        /// The span each string was made from, in step with Lines and Widths. The flow's own list
        /// is already overwritten when Rebuild compares, so the earlier spans have to be held here.
        /// </summary>
        private readonly List<TextLineSpan> _spans = new(4);

        public List<string> Lines { get; } = new(4);

        public List<float> Widths { get; } = new(4);

        public float LineHeight { get; private set; }

        /// <summary>
        /// Compares what line breaking depends on. Colour, alignment and line spacing are absent
        /// because they are read anew on each draw and do not alter the lines.
        /// </summary>
        public bool Matches(Text text, float wrap, IGlyphMetrics metrics)
            => _version == text.ContentVersion && _fontSize == text.FontSize && _style == text.FontStyle
            && _wrap == wrap && ReferenceEquals(_metrics, metrics) && _metricsVersion == metrics.Version;

        public void Rebuild(Text text, float wrap, IGlyphMetrics metrics)
        {
            // Has to be worked out before the fields below are overwritten, as does the unchanged
            // count, which is asked for with the previous version. A changed font, width or
            // metrics makes that count 0 and so breaks everything anew.
            bool sameFont = _fontSize == text.FontSize && _style == text.FontStyle && _wrap == wrap
                && ReferenceEquals(_metrics, metrics) && _metricsVersion == metrics.Version;
            int unchanged = sameFont && _version >= 0 ? text.UnchangedSince(_version) : 0;
            _version = text.ContentVersion;
            _fontSize = text.FontSize;
            _style = text.FontStyle;
            _wrap = wrap;
            _metrics = metrics;
            _metricsVersion = metrics.Version;
            LineHeight = metrics.GetLineHeight(_fontSize, _style);
            var chars = text.Characters;
            _flow.Update(chars, unchanged, _fontSize, _style, wrap > 0f ? wrap : null, metrics);

            // a line keeps its string while its span is the same and lies in what did not change
            var lines = _flow.Lines;
            int keep = _flow.FirstChanged;
            for (int i = keep; i < lines.Count; i++)
            {
                var span = lines[i];
                // An equal span is not enough, since other characters can have the same length and
                // width. A line covering 10 to 15 keeps its string when 15 characters are
                // unchanged, but not when 14 are.
                if (i < _spans.Count && _spans[i] == span && span.Start + span.Length <= unchanged)
                {
                    continue;
                }

                // Trailing spaces leave the string, but the stored width still includes those the
                // breaker counted, so a right-aligned line shifts as spaces are typed. Carriage
                // returns are removed because the breaker gives them no width.
                var s = chars.Slice(span.Start, span.Length).TrimEnd(' ');
                string line = s.Contains('\r') ? s.ToString().Replace("\r", string.Empty, StringComparison.Ordinal) : s.ToString();
                if (i < Lines.Count)
                {
                    Lines[i] = line;
                    Widths[i] = span.Width;
                    _spans[i] = span;
                }
                else
                {
                    Lines.Add(line);
                    Widths.Add(span.Width);
                    _spans.Add(span);
                }
            }

            // When the text now has fewer lines, the three lists are cut alike; EmitText takes its
            // line count from Lines and would otherwise draw stale ones.
            int extra = Lines.Count - lines.Count;
            if (extra > 0)
            {
                Lines.RemoveRange(lines.Count, extra);
                Widths.RemoveRange(lines.Count, extra);
                _spans.RemoveRange(lines.Count, extra);
            }
        }
    }
}
