using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.UI;

/// <summary>
/// The theme's pictures, drawn in code as white shapes on transparency (an image's colour tints them): rounded
/// panels and pill buttons as nine-slice sprites, the soft shadow, the avatar circle, the icons and the stamps.
/// Each is drawn once, on first use.
/// </summary>
public static class ThemePictures
{
    private const int IconSize = 64;
    private const float Stroke = 6f;

    private static readonly Lazy<Drawn> s_Panel = new(() => RoundedBox("Panel", Theme.PanelRadius));
    private static readonly Lazy<Drawn> s_Pill = new(() => RoundedBox("Pill", Theme.PillRadius));
    private static readonly Lazy<Drawn> s_Shadow = new(ShadowSprite);
    private static readonly Lazy<Drawn> s_Circle = new(() => Picture("Circle", 128, 128, (x, y) => Circle(x, y, 64, 64, 63)));
    private static readonly Lazy<Drawn> s_White = new(() => Picture("White", 4, 4, (_, _) => -1f));
    private static readonly Lazy<Drawn> s_BackArrow = new(() => Icon("BackArrow", (x, y) =>
        Min(Segment(x, y, 20, 32, 46, 32), Segment(x, y, 20, 32, 34, 18), Segment(x, y, 20, 32, 34, 46)) - (Stroke / 2)));
    private static readonly Lazy<Drawn> s_Send = new(() => Icon("Send", (x, y) => Triangle(x, y, new(14, 12), new(54, 32), new(14, 52))));
    private static readonly Lazy<Drawn> s_Video = new(() => Icon("Video", (x, y) =>
        Math.Max(Box(x, y, 32, 32, 26, 20, 8), -Triangle(x, y, new(26, 20), new(44, 32), new(26, 44)))));
    private static readonly Lazy<Drawn> s_Padlock = new(() => Icon("Padlock", (x, y) =>
        Min(Box(x, y, 32, 42, 20, 16, 4), Math.Abs(Arc(x, y, 32, 26, 12, upperOnly: true)) - (Stroke / 2), Segment(x, y, 20, 26, 20, 32) - (Stroke / 2), Segment(x, y, 44, 26, 44, 32) - (Stroke / 2))));
    private static readonly Lazy<Drawn> s_Copy = new(() => Icon("Copy", (x, y) =>
        Min(Math.Abs(Box(x, y, 27, 37, 13, 15, 4)) - (Stroke / 2), Math.Max(Math.Abs(Box(x, y, 37, 27, 13, 15, 4)) - (Stroke / 2), -Box(x, y, 27, 37, 16, 18, 4)))));
    private static readonly Lazy<Drawn> s_Resend = new(() => Icon("Resend", (x, y) =>
        Min(Math.Max(Math.Abs(Circle(x, y, 32, 32, 20)) - (Stroke / 2), -Wedge(x, y, 32, 32)), Triangle(x, y, new(42, 4), new(58, 16), new(42, 26)))));
    private static readonly Lazy<Drawn> s_Spinner = new(() => Icon("Spinner", (x, y) =>
        Math.Max(Math.Abs(Circle(x, y, 32, 32, 24)) - (Stroke / 2), -Wedge(x, y, 32, 32))));
    private static readonly Lazy<Drawn> s_Stamp = new(() => Picture("Stamp", 128, 64, (x, y) =>
        Min(Math.Abs(Box(x, y, 64, 32, 60, 28, 10)) - 3f, Math.Abs(Box(x, y, 64, 32, 52, 20, 6)) - 1.5f), new Vector4(20, 20, 20, 20)));

    private static readonly Lazy<Drawn> s_Gear = new(() => Icon("Gear", (x, y) => Math.Max(GearRim(x, y), -Circle(x, y, 32, 32, 8))));
    private static readonly Lazy<Drawn> s_Cross = new(() => Icon("Cross", (x, y) =>
        Min(Segment(x, y, 18, 18, 46, 46), Segment(x, y, 46, 18, 18, 46)) - (Stroke / 2)));

    private static readonly Lazy<Drawn> s_Rim = new(() => Picture("Rim", 128, 128, (x, y) => Math.Abs(Circle(x, y, 64, 64, 62)) - 1.5f));

    private static readonly Lazy<Drawn> s_Logo = new(() => Picture("Logo", 640, 200, (x, y) =>
        Min(Math.Abs(Box(x, y, 320, 100, 316, 96, 24)) - 3f, Math.Abs(Box(x, y, 320, 100, 300, 80, 14)) - 1.5f)));

    // every picture above, packed into one texture on first use so the screens draw them in few batches
    private static readonly Lazy<Drawn>[] s_Pictures =
    [
        s_Panel, s_Pill, s_Shadow, s_Circle, s_White, s_BackArrow, s_Send, s_Video, s_Padlock, s_Copy, s_Resend,
        s_Spinner, s_Stamp, s_Gear, s_Cross, s_Rim, s_Logo,
    ];

    private static readonly Lazy<Dictionary<string, Sprite>> s_Atlas = new(BuildAtlas);

    /// <summary>A panel, card or bubble: corner radius 24, nine-sliced.</summary>
    public static Sprite Panel => Atlas(s_Panel);

    /// <summary>A button: corner radius 48, nine-sliced.</summary>
    public static Sprite Pill => Atlas(s_Pill);

    /// <summary>The 8-pixel soft shadow laid under cards and popups (tint with <see cref="Theme.Shadow"/>).</summary>
    public static Sprite Shadow => Atlas(s_Shadow);

    /// <summary>The round avatar.</summary>
    public static Sprite Circle128 => Atlas(s_Circle);

    /// <summary>A plain white block for fills, bars and the dim backdrop.</summary>
    public static Sprite White => Atlas(s_White);

    public static Sprite BackArrow => Atlas(s_BackArrow);

    public static Sprite Send => Atlas(s_Send);

    public static Sprite Video => Atlas(s_Video);

    public static Sprite Padlock => Atlas(s_Padlock);

    public static Sprite Copy => Atlas(s_Copy);

    public static Sprite Resend => Atlas(s_Resend);

    public static Sprite Spinner => Atlas(s_Spinner);

    /// <summary>The double frame of the "SOLVED" and "FAILED" stamps; the word goes on top as a label.</summary>
    public static Sprite Stamp => Atlas(s_Stamp);

    /// <summary>The settings button on the case list.</summary>
    public static Sprite Gear => Atlas(s_Gear);

    /// <summary>A close mark (the video's way out once its reward is earned).</summary>
    public static Sprite CloseMark => Atlas(s_Cross);

    /// <summary>The thin ring round an avatar, so it reads as round on any background.</summary>
    public static Sprite Rim => Atlas(s_Rim);

    /// <summary>The frame the game's name sits in on the loading page.</summary>
    public static Sprite Logo => Atlas(s_Logo);

    /// <summary>Every picture by name, for the gallery.</summary>
    public static IReadOnlyList<(string Name, Sprite Sprite)> All() =>
    [
        ("Panel", Panel), ("Pill", Pill), ("Shadow", Shadow), ("Circle", Circle128), ("BackArrow", BackArrow),
        ("Send", Send), ("Video", Video), ("Padlock", Padlock), ("Copy", Copy), ("Resend", Resend),
        ("Spinner", Spinner), ("Stamp", Stamp), ("Logo", Logo),
        ("Gear", Gear), ("Close", CloseMark), ("Rim", Rim),
    ];

    /// <summary>A rounded panel (radius 24) already in a colour, for a card that swaps its picture rather than its tint.</summary>
    public static Sprite RoundedCard(string name, Engine.UI.Color color)
    {
        int radius = Theme.PanelRadius;
        int size = (radius * 2) + 4;
        float half = size / 2f;
        var rgba = new byte[size * size * 4];
        for (int py = 0; py < size; py++)
        {
            for (int px = 0; px < size; px++)
            {
                float d = Box(px + 0.5f, py + 0.5f, half, half, half - 0.5f, half - 0.5f, radius);
                int i = ((py * size) + px) * 4;
                rgba[i] = (byte)MathF.Round(color.R * 255f);
                rgba[i + 1] = (byte)MathF.Round(color.G * 255f);
                rgba[i + 2] = (byte)MathF.Round(color.B * 255f);
                rgba[i + 3] = (byte)MathF.Round(Math.Clamp(0.5f - d, 0f, 1f) * color.A * 255f);
            }
        }

        return Make(name, size, size, rgba, new Vector4(radius + 1, radius + 1, radius + 1, radius + 1));
    }

    private static Sprite Atlas(Lazy<Drawn> picture) => s_Atlas.Value[picture.Value.Name];

    /// <summary>
    /// Packs the pictures in shelves into one texture, each with its edge pixels repeated two pixels outwards so
    /// filtering at a picture's border never reaches its neighbour.
    /// </summary>
    private static Dictionary<string, Sprite> BuildAtlas()
    {
        const int Width = 1024;
        const int Pad = 2;
        var pictures = s_Pictures.Select(p => p.Value).OrderByDescending(p => p.Height).ToArray();
        var places = new (int X, int Y)[pictures.Length];
        int x = 0, y = 0, shelf = 0;
        for (int i = 0; i < pictures.Length; i++)
        {
            int w = pictures[i].Width + (2 * Pad), h = pictures[i].Height + (2 * Pad);
            if (x + w > Width)
            {
                x = 0;
                y += shelf;
                shelf = 0;
            }

            places[i] = (x + Pad, y + Pad);
            x += w;
            shelf = Math.Max(shelf, h);
        }

        int height = y + shelf;
        var rgba = new byte[Width * height * 4];
        for (int i = 0; i < pictures.Length; i++)
        {
            var p = pictures[i];
            for (int py = -Pad; py < p.Height + Pad; py++)
            {
                int sy = Math.Clamp(py, 0, p.Height - 1);
                for (int px = -Pad; px < p.Width + Pad; px++)
                {
                    int sx = Math.Clamp(px, 0, p.Width - 1);
                    Buffer.BlockCopy(p.Rgba, ((sy * p.Width) + sx) * 4, rgba, (((places[i].Y + py) * Width) + places[i].X + px) * 4, 4);
                }
            }
        }

        var texture = new Texture2D("Theme/Atlas", Width, height, rgba: rgba);
        var sprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        for (int i = 0; i < pictures.Length; i++)
        {
            var p = pictures[i];
            // sprite rectangles count from the bottom; the atlas rows run top-down
            var rect = new RectF(places[i].X, height - places[i].Y - p.Height, p.Width, p.Height);
            sprites.Add(p.Name, Sprite.Create(texture, rect, new Vector2(0.5f, 0.5f), 100f, p.Border));
        }

        return sprites;
    }

    private static Drawn RoundedBox(string name, int radius)
    {
        int size = (radius * 2) + 4;
        float half = size / 2f;
        return Picture(name, size, size, (x, y) => Box(x, y, half, half, half - 0.5f, half - 0.5f, radius), new Vector4(radius + 1, radius + 1, radius + 1, radius + 1));
    }

    private static Drawn ShadowSprite()
    {
        int blur = Theme.ShadowSize;
        int r = Theme.PanelRadius;
        int size = ((r + blur) * 2) + 4;
        float half = size / 2f;
        var rgba = new byte[size * size * 4];
        for (int py = 0; py < size; py++)
        {
            for (int px = 0; px < size; px++)
            {
                float d = Box(px + 0.5f, py + 0.5f, half, half, half - blur - 1, half - blur - 1, r);
                float a = Math.Clamp(1f - ((d + (blur / 2f)) / blur), 0f, 1f);
                Put(rgba, size, px, py, a * a * (3f - (2f * a)));
            }
        }

        int border = r + blur + 1;
        return new Drawn("Shadow", size, size, rgba, new Vector4(border, border, border, border));
    }

    private static Drawn Icon(string name, Func<float, float, float> sdf) => Picture(name, IconSize, IconSize, sdf);

    /// <summary>Fills a picture from a signed distance (negative inside), with a one-pixel soft edge.</summary>
    private static Drawn Picture(string name, int width, int height, Func<float, float, float> sdf, Vector4 border = default)
    {
        var rgba = new byte[width * height * 4];
        for (int py = 0; py < height; py++)
        {
            for (int px = 0; px < width; px++)
            {
                // picture rows run top-down; the shapes are laid out the same way
                float d = sdf(px + 0.5f, py + 0.5f);
                Put(rgba, width, px, py, Math.Clamp(0.5f - d, 0f, 1f));
            }
        }

        return new Drawn(name, width, height, rgba, border);
    }

    private static void Put(byte[] rgba, int width, int x, int y, float alpha)
    {
        int i = ((y * width) + x) * 4;
        rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
        rgba[i + 3] = (byte)MathF.Round(alpha * 255f);
    }

    private static Sprite Make(string name, int width, int height, byte[] rgba, Vector4 border)
    {
        var texture = new Texture2D("Theme/" + name, width, height, rgba: rgba);
        return Sprite.Create(texture, new RectF(0, 0, width, height), new Vector2(0.5f, 0.5f), 100f, border);
    }

    /// <summary>A picture drawn in code, before it goes into the atlas.</summary>
    private sealed record Drawn(string Name, int Width, int Height, byte[] Rgba, Vector4 Border);

    private static float Min(params float[] d)
    {
        float m = float.MaxValue;
        foreach (float v in d)
        {
            m = Math.Min(m, v);
        }

        return m;
    }

    private static float Circle(float x, float y, float cx, float cy, float r) => Vector2.Distance(new(x, y), new(cx, cy)) - r;

    private static float Box(float x, float y, float cx, float cy, float hw, float hh, float r)
    {
        float qx = Math.Abs(x - cx) - hw + r;
        float qy = Math.Abs(y - cy) - hh + r;
        return new Vector2(Math.Max(qx, 0f), Math.Max(qy, 0f)).Length() + Math.Min(Math.Max(qx, qy), 0f) - r;
    }

    private static float Segment(float x, float y, float ax, float ay, float bx, float by)
    {
        var p = new Vector2(x - ax, y - ay);
        var b = new Vector2(bx - ax, by - ay);
        float h = Math.Clamp(Vector2.Dot(p, b) / Vector2.Dot(b, b), 0f, 1f);
        return (p - (b * h)).Length();
    }

    private static float Triangle(float x, float y, Vector2 a, Vector2 b, Vector2 c)
    {
        var p = new Vector2(x, y);
        float d = Math.Min(Segment(x, y, a.X, a.Y, b.X, b.Y), Math.Min(Segment(x, y, b.X, b.Y, c.X, c.Y), Segment(x, y, c.X, c.Y, a.X, a.Y)));
        float s1 = Cross(b - a, p - a), s2 = Cross(c - b, p - b), s3 = Cross(a - c, p - c);
        bool inside = (s1 >= 0 && s2 >= 0 && s3 >= 0) || (s1 <= 0 && s2 <= 0 && s3 <= 0);
        return inside ? -d : d;
    }

    private static float Cross(Vector2 u, Vector2 v) => (u.X * v.Y) - (u.Y * v.X);

    /// <summary>The ring of a lock's shackle: only its upper half when asked.</summary>
    private static float Arc(float x, float y, float cx, float cy, float r, bool upperOnly)
    {
        float d = Circle(x, y, cx, cy, r);
        return upperOnly && y > cy ? Math.Abs(x - cx) < r ? r : d : d;
    }

    /// <summary>A cog's outline: a disc with eight square teeth round it.</summary>
    private static float GearRim(float x, float y)
    {
        float dx = x - 32, dy = y - 32;
        float angle = MathF.Atan2(dy, dx);
        float tooth = MathF.Cos(8 * angle) > 0.2f ? 26f : 19f;
        return MathF.Sqrt((dx * dx) + (dy * dy)) - tooth;
    }

    /// <summary>Negative inside the quarter to the upper right of the centre: the gap of the spinner and the resend arrow.</summary>
    private static float Wedge(float x, float y, float cx, float cy) => Math.Max(cx - x, y - cy);
}
