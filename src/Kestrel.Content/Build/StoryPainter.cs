/*
 * Paints a case's night picture and returns it as JPEG bytes. Paint seeds one generator from the
 * case id and passes it through the sky, the glow, one of four scenes and the desk; the vignette
 * goes over the result. The layers run from back to front, so each call covers part of the ones
 * before. Because they share the generator, adding, removing or moving a draw changes what follows
 * it, in later layers too. The horizon is chosen first and handed to the scene, which builds its
 * shapes around that height.
 */
using SkiaSharp;

namespace Kestrel.Content.Build;

/// <summary>
/// Draws a case's story picture: a night scene behind the detective's desk, in the game's palette. Everything comes
/// from the case id (no clock, no fonts), so the same case gives the same bytes on every build.
/// </summary>
public static class StoryPainter
{
    public const int Width = 1080;
    public const int Height = 608;
    public const int Quality = 86;

    private static readonly SKColor Wall = SKColor.Parse("#12141A");
    private static readonly SKColor WallLow = SKColor.Parse("#1A1D26");
    private static readonly SKColor Panel = SKColor.Parse("#1F2330");
    private static readonly SKColor Raised = SKColor.Parse("#272C3B");
    private static readonly SKColor Paper = SKColor.Parse("#E9E2D0");
    private static readonly SKColor Ink = SKColor.Parse("#2B2620");
    private static readonly SKColor Lamp = SKColor.Parse("#E0A84F");
    private static readonly SKColor LampPressed = SKColor.Parse("#B8863A");
    private static readonly SKColor Failed = SKColor.Parse("#C8553D");
    private static readonly SKColor Secondary = SKColor.Parse("#A3A8B3");

    /// <summary>The scenes a picture is built around; cases take them in turn.</summary>
    public enum Scene
    {
        /// <summary>
        /// SceneOf casts a remainder from 0 to 3 to this type, so the values must stay gapless from
        /// 0, and its two 4s must grow with a new scene.
        /// </summary>
        Coast = 0,
        City = 1,
        Manor = 2,
        Street = 3,
    }

    /// <summary>
    /// Case 1 gives Coast, case 4 Street and case 5 Coast again. Adding 4 before the second
    /// remainder keeps ids below 1 in range: case 0 gives -1, then 3, which is Street.
    /// </summary>
    public static Scene SceneOf(int caseId) => (Scene)(((caseId - 1) % 4 + 4) % 4);

    public static byte[] Paint(int caseId)
    {
        var random = new SeededRandom(caseId * 7919 + 17);
        using var surface = SKSurface.Create(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        // Lies between about 353 and 401 pixels from the top.
        float horizon = Height * random.Range(0.58f, 0.66f);

        Sky(canvas, random);
        Glow(canvas, random);
        switch (SceneOf(caseId))
        {
            case Scene.Coast: Coast(canvas, random, horizon); break;
            case Scene.City: City(canvas, random, horizon); break;
            case Scene.Manor: Manor(canvas, random, horizon); break;
            // Street goes through the default arm, so a new Scene value without its own case would
            // be painted as a street.
            default: Street(canvas, random, horizon); break;
        }

        // The desk follows the scene because the scenes paint down to or past the desk's top edge,
        // and it has to cover them there.
        Desk(canvas, random, caseId);
        Vignette(canvas);

        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Jpeg, Quality);
        return data.ToArray();
    }

    private static void Sky(SKCanvas canvas, SeededRandom random)
    {
        // a faint tint per case keeps the pictures apart at a glance in the case list
        var tints = new[] { SKColor.Parse("#1B2333"), SKColor.Parse("#261C22"), SKColor.Parse("#1C2621"), SKColor.Parse("#24211A") };
        var tint = tints[random.Range(0, tints.Length)];
        using var paint = new SKPaint
        {
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, Height),
                [SKColor.Parse("#0B0C10"), tint, Wall, WallLow], [0f, 0.45f, 0.75f, 1f], SKShaderTileMode.Clamp),
        };
        canvas.DrawRect(0, 0, Width, Height, paint);

        using var star = new SKPaint { IsAntialias = true };
        for (int i = 0; i < 70; i++)
        {
            // Whole-number arguments pick the int overload, which leaves out the upper end: alpha
            // runs from 25 to 109. The float overload is used for the position and size below.
            star.Color = Secondary.WithAlpha((byte)random.Range(25, 110));
            // Stars keep to the top 45 percent, above y 274. The scene is painted later and may
            // hide some of them.
            canvas.DrawCircle(random.Range(0f, Width), random.Range(0f, Height * 0.45f), random.Range(0.6f, 1.6f), star);
        }
    }

    private static void Glow(SKCanvas canvas, SeededRandom random)
    {
        var centre = new SKPoint(random.Range(Width * 0.15f, Width * 0.85f), random.Range(Height * 0.12f, Height * 0.3f));
        float radius = random.Range(200f, 320f);
        using var glow = new SKPaint
        {
            Shader = SKShader.CreateRadialGradient(centre, radius,
                [Lamp.WithAlpha(70), Lamp.WithAlpha(18), Lamp.WithAlpha(0)], [0f, 0.4f, 1f], SKShaderTileMode.Clamp),
        };
        canvas.DrawCircle(centre, radius, glow);
        using var moon = new SKPaint { IsAntialias = true, Color = Paper.WithAlpha(210) };
        // The moon shares the glow's centre and is drawn after it, so the disc stays sharp inside
        // the halo.
        canvas.DrawCircle(centre, random.Range(26f, 40f), moon);
    }

    private static void Coast(SKCanvas canvas, SeededRandom random, float horizon)
    {
        using var sea = new SKPaint
        {
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, horizon), new SKPoint(0, Height),
                [SKColor.Parse("#161B26"), SKColor.Parse("#0D0F14")], SKShaderTileMode.Clamp),
        };
        canvas.DrawRect(0, horizon, Width, Height - horizon, sea);
        using var glint = new SKPaint { Color = Lamp.WithAlpha(40), IsAntialias = true };
        for (int i = 0; i < 40; i++)
        {
            // The glints stop at y 517, just above the desk's edge at about 523, and the horizon
            // is at most 401, so the range is not empty.
            float y = random.Range(horizon + 6, Height * 0.85f);
            canvas.DrawRect(random.Range(0f, Width), y, random.Range(12f, 60f), 1.5f, glint);
        }

        // the cliff and the tower on it
        bool left = random.Next() < 0.5f;
        // Either side takes one draw, so the numbers that follow stay in step. The tower stands at
        // x 130 to 302 on the left, or 756 to 929 on the right.
        float baseX = left ? Width * random.Range(0.12f, 0.28f) : Width * random.Range(0.7f, 0.86f);
        using var rock = new SKPaint { Color = SKColor.Parse("#0A0B0F"), IsAntialias = true };
        using var cliff = Polygon(
            new SKPoint(left ? -10 : Width + 10, Height),
            new SKPoint(left ? -10 : Width + 10, horizon - 40),
            new SKPoint(baseX - 90, horizon - 50),
            new SKPoint(baseX + 110, horizon - 30),
            new SKPoint(baseX + (left ? 260 : -260), horizon + 40),
            new SKPoint(baseX + (left ? 320 : -320), Height));
        canvas.DrawPath(cliff, rock);

        float top = horizon - random.Range(250f, 300f);
        using var tower = Polygon(
            new SKPoint(baseX - 30, horizon - 45),
            new SKPoint(baseX - 18, top),
            new SKPoint(baseX + 18, top),
            new SKPoint(baseX + 30, horizon - 45));
        using var towerPaint = new SKPaint { Color = Panel, IsAntialias = true };
        canvas.DrawPath(tower, towerPaint);

        // the beam sweeps out over the water
        float dir = left ? 1 : -1;
        using var beam = Polygon(
            new SKPoint(baseX, top - 14),
            new SKPoint(baseX + dir * Width * 0.9f, top - 120),
            new SKPoint(baseX + dir * Width * 0.9f, top + 70));
        using var beamPaint = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(baseX, top), new SKPoint(baseX + dir * Width * 0.9f, top),
                [Lamp.WithAlpha(120), Lamp.WithAlpha(0)], SKShaderTileMode.Clamp),
        };
        // The gradient ends at the same 972 pixels as the shape, so the beam has faded out before
        // its far edge could show.
        canvas.DrawPath(beam, beamPaint);
        using var lantern = new SKPaint { Color = Lamp, IsAntialias = true };
        // Covers the beam's tip at top - 14, as the lantern spans top - 26 to top - 4; it must
        // therefore be drawn after the beam.
        canvas.DrawRect(baseX - 16, top - 26, 32, 22, lantern);
        using var cap = new SKPaint { Color = SKColor.Parse("#0A0B0F"), IsAntialias = true };
        canvas.DrawRect(baseX - 22, top - 34, 44, 9, cap);
    }

    private static void City(SKCanvas canvas, SeededRandom random, float horizon)
    {
        using var far = new SKPaint { Color = SKColor.Parse("#171A22") };
        using var near = new SKPaint { Color = SKColor.Parse("#0C0D12") };
        using var window = new SKPaint();
        // The far row goes first so the near one overlaps it. Near buildings are 40 taller and
        // stand 40 lower, which cancels out: in both rows the roofs lie 120 to 320 above the
        // horizon.
        foreach (var (paint, depth) in new[] { (far, 0), (near, 1) })
        {
            // Starts left of the picture and runs until the right edge is passed, so the row
            // leaves no empty margin on either side.
            float x = -20;
            while (x < Width)
            {
                float w = random.Range(60f, 140f);
                float h = random.Range(120f, 320f) + depth * 40;
                float top = horizon + 40 * depth - h;
                // The 4 pixels taken off the width leave a thin gap between neighbours.
                canvas.DrawRect(x, top, w - 4, Height - top, paint);
                for (float wy = top + 14; wy < horizon + 30 * depth - 10; wy += 22)
                {
                    // The bound keeps the 8 pixel wide window inside: it starts before x + w - 18
                    // and so ends before x + w - 10, short of the wall's end at x + w - 4.
                    for (float wx = x + 10; wx < x + w - 18; wx += 18)
                    {
                        if (random.Next() < (depth == 1 ? 0.16f : 0.08f))
                        {
                            // The colour is drawn just for lit windows, so the number of draws
                            // depends on the earlier results. Changing the chance above also
                            // changes the later buildings and the desk.
                            window.Color = (random.Next() < 0.8f ? Lamp : Paper).WithAlpha((byte)(depth == 1 ? 200 : 110));
                            canvas.DrawRect(wx, wy, 8, 11, window);
                        }
                    }
                }

                x += w;
            }
        }

        // one window far brighter than the rest: the room where it happened
        using var marked = new SKPaint
        {
            Shader = SKShader.CreateRadialGradient(new SKPoint(Width * 0.62f, horizon - 80), 60,
                [Lamp.WithAlpha(160), Lamp.WithAlpha(0)], SKShaderTileMode.Clamp),
        };
        // The glow has a fixed place, x 670 and 80 above the horizon, and takes no random draw.
        canvas.DrawCircle(Width * 0.62f, horizon - 80, 60, marked);
    }

    private static void Manor(SKCanvas canvas, SeededRandom random, float horizon)
    {
        using var ground = new SKPaint { Color = SKColor.Parse("#0C0E12") };
        canvas.DrawRect(0, horizon, Width, Height - horizon, ground);
        using var tree = new SKPaint { Color = SKColor.Parse("#0E1015"), IsAntialias = true };
        for (int i = 0; i < 9; i++)
        {
            float x = random.Range(0f, Width);
            float r = random.Range(50f, 110f);
            // The centre lies 0.6 of the radius above the horizon, so the crown dips over the
            // ground line. The house is painted later and stands in front.
            canvas.DrawCircle(x, horizon - r * 0.6f, r, tree);
        }

        // The centre falls between x 410 and 670, so the walls, 230 to each side, stay within the
        // picture.
        float cx = Width * random.Range(0.38f, 0.62f);
        float w = 460, h = 170;
        using var house = new SKPaint { Color = SKColor.Parse("#15181F"), IsAntialias = true };
        // The 4 extra pixels sink the wall into the ground and leave no gap at the horizon.
        canvas.DrawRect(cx - w / 2, horizon - h, w, h + 4, house);
        using var roof = Polygon(
            new SKPoint(cx - w / 2 - 20, horizon - h),
            new SKPoint(cx - w / 4, horizon - h - 90),
            new SKPoint(cx, horizon - h - 40),
            new SKPoint(cx + w / 4, horizon - h - 110),
            new SKPoint(cx + w / 2 + 20, horizon - h));
        canvas.DrawPath(roof, house);
        canvas.DrawRect(cx + w / 4 + 30, horizon - h - 150, 26, 70, house);

        using var dark = new SKPaint { Color = Raised };
        using var lit = new SKPaint { Color = Lamp };
        // One index from 0 to 7 is drawn, so exactly one window is lit.
        int litIndex = random.Range(0, 8);
        for (int i = 0; i < 8; i++)
        {
            // Four columns by two rows. Window 5 is column 1, row 1: its left edge is at cx - 230
            // + 34 + 110 = cx - 86 and its top at horizon - 170 + 26 + 72 = horizon - 72.
            float wx = cx - w / 2 + 34 + (i % 4) * 110;
            float wy = horizon - h + 26 + (i / 4) * 72;
            canvas.DrawRect(wx, wy, 34, 46, i == litIndex ? lit : dark);
        }
    }

    private static void Street(SKCanvas canvas, SeededRandom random, float horizon)
    {
        using var road = new SKPaint
        {
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, horizon), new SKPoint(0, Height),
                [SKColor.Parse("#14171E"), SKColor.Parse("#0B0C10")], SKShaderTileMode.Clamp),
        };
        canvas.DrawRect(0, horizon, Width, Height - horizon, road);
        using var wall = new SKPaint { Color = SKColor.Parse("#10121A") };
        canvas.DrawRect(0, horizon - 260, Width * 0.3f, 260, wall);
        canvas.DrawRect(Width * 0.74f, horizon - 300, Width * 0.26f, 300, wall);

        // The post stands between x 432 and 648, clear of the walls, which end at 324 and begin
        // again at 799.
        float postX = Width * random.Range(0.4f, 0.6f);
        using var post = new SKPaint { Color = SKColor.Parse("#07080B"), IsAntialias = true };
        canvas.DrawRect(postX - 5, horizon - 300, 10, 320, post);
        canvas.DrawRect(postX - 5, horizon - 300, 60, 8, post);
        using var pool = new SKPaint
        {
            Shader = SKShader.CreateRadialGradient(new SKPoint(postX + 50, horizon + 40), 220,
                [Lamp.WithAlpha(90), Lamp.WithAlpha(0)], SKShaderTileMode.Clamp),
        };
        // Centred below the bulb, which hangs at postX + 50 near the end of the arm. The light
        // fades out at 220 pixels, inside the oval's half width of 240.
        canvas.DrawOval(postX + 50, horizon + 40, 240, 60, pool);
        using var bulb = new SKPaint { Color = Lamp, IsAntialias = true };
        canvas.DrawCircle(postX + 50, horizon - 286, 9, bulb);

        using var rain = new SKPaint { Color = Secondary.WithAlpha(46), StrokeWidth = 1.2f, IsAntialias = true };
        for (int i = 0; i < 220; i++)
        {
            float x = random.Range(0f, Width);
            float y = random.Range(0f, Height);
            // Each streak leans 6 pixels left over a fall of 22. The rain covers the whole scene,
            // and the desk is then painted over its lower part.
            canvas.DrawLine(x, y, x - 6, y + 22, rain);
        }
    }

    private static void Desk(SKCanvas canvas, SeededRandom random, int caseId)
    {
        float deskTop = Height * 0.86f;
        using var desk = new SKPaint
        {
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, deskTop), new SKPoint(0, Height),
                [SKColor.Parse("#2A2119"), SKColor.Parse("#17120E")], SKShaderTileMode.Clamp),
        };
        canvas.DrawRect(0, deskTop, Width, Height - deskTop, desk);
        using var edge = new SKPaint { Color = LampPressed.WithAlpha(90) };
        canvas.DrawRect(0, deskTop, Width, 2, edge);

        // the case file on the desk, its lines standing for text; on the right, as the screens set the case's
        // title over the picture's lower left
        canvas.Save();
        // Drawn before the angle, as the rotation turns about this point. Save and Restore enclose
        // the tilt, so the vignette after it is laid on straight.
        float fx = Width * random.Range(0.66f, 0.72f);
        // In Skia a negative angle turns anticlockwise, so the right side of the sheet is raised
        // by 2 to 7 degrees.
        canvas.RotateDegrees(random.Range(-7f, -2f), fx, deskTop);
        using var paper = new SKPaint { Color = Paper, IsAntialias = true };
        canvas.DrawRoundRect(fx, deskTop - 18, 250, 140, 6, 6, paper);
        using var ink = new SKPaint { Color = Ink.WithAlpha(150) };
        for (int line = 0; line < 4; line++)
        {
            // Each line's length is a draw of its own. The longest reach fx + 222 and run under
            // the stamp ring, which is why the ring is painted after them.
            canvas.DrawRect(fx + 22, deskTop + 6 + line * 16, random.Range(120f, 200f), 4, ink);
        }

        // a stamp ring, and the case's number as tally marks beside it
        using var stamp = new SKPaint { Color = Failed.WithAlpha(170), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 5 };
        canvas.DrawCircle(fx + 205, deskTop + 30, 26, stamp);
        for (int mark = 0; mark < Math.Clamp(caseId, 1, 12); mark++)
        {
            canvas.DrawRect(fx + 22 + mark * 9, deskTop + 86, 4, 18, ink);
        }

        canvas.Restore();
    }

    /// <summary>
    /// Closes the outline from the last point back to the first. The caller owns the returned path
    /// and must dispose it.
    /// </summary>
    private static SKPath Polygon(params SKPoint[] points)
    {
        using var builder = new SKPathBuilder();
        builder.AddPoly(points, true);
        return builder.Detach();
    }

    private static void Vignette(SKCanvas canvas)
    {
        using var vignette = new SKPaint
        {
            Shader = SKShader.CreateRadialGradient(new SKPoint(Width / 2f, Height * 0.45f), Width * 0.72f,
                [SKColors.Transparent, SKColors.Black.WithAlpha(90), SKColors.Black.WithAlpha(190)], [0.45f, 0.8f, 1f],
                SKShaderTileMode.Clamp),
        };
        // The radius is 778 pixels and the first 45 percent, about 350, stays clear. Past that the
        // picture darkens in two steps towards the corners.
        canvas.DrawRect(0, 0, Width, Height, vignette);
    }
}
