/*
 * Paints one suspect as layered shapes on a card, then cuts the avatar out of the finished card,
 * so both pictures match. Draw works from back to front: wall, glow, shoulders, neck, long hair,
 * face, light and shadow, features, beard, hair, hat, glasses, vignette. Each step paints over the
 * ones before it, so moving a call changes what is hidden. The helpers share the head's centre and
 * half sizes, passed in as cx, headY, headW and headH. Chance decides just the lit side and the
 * skin; the rest follows from the traits.
 */
using Kestrel.Content.Sources;
using SkiaSharp;

namespace Kestrel.Content.Build;

/// <summary>
/// Draws a suspect's portrait from the traits in the case source: a head-and-shoulders bust in flat noir shapes,
/// lit from one side by the desk lamp, the suspect's signature colour in a tie, scarf, band or shawl. One card-sized
/// picture and one round avatar; the same traits give the same bytes on every build.
/// </summary>
public static class PortraitPainter
{
    public const int CardWidth = 400;
    /// <summary>
    /// Much of the bust stands at fixed pixels, such as the head at y 190 and the shoulders at y
    /// 330, so a new card size moves the edges without scaling the figure.
    /// </summary>
    public const int CardHeight = 480;
    public const int AvatarSize = 192;

    private static readonly SKColor WallTop = SKColor.Parse("#272C3B");
    private static readonly SKColor WallLow = SKColor.Parse("#12141A");
    private static readonly SKColor Lamp = SKColor.Parse("#E0A84F");
    private static readonly SKColor Ink = SKColor.Parse("#0E0F13");
    /// <summary>
    /// The skin is picked by index, so adding, removing or reordering entries can change the skin
    /// of existing suspects.
    /// </summary>
    private static readonly SKColor[] Skins = [SKColor.Parse("#D9B08C"), SKColor.Parse("#C4906B"), SKColor.Parse("#A26E4C"), SKColor.Parse("#E6C3A1"), SKColor.Parse("#7E5238")];

    /// <summary>The card picture (PNG, opaque) and the round avatar (PNG, transparent outside the circle).</summary>
    public static (byte[] Card, byte[] Avatar) Paint(PortraitSource p, int caseId, int roleId)
    {
        using var bust = SKSurface.Create(new SKImageInfo(CardWidth, CardHeight, SKColorType.Rgba8888, SKAlphaType.Premul));
        // Case 2, role 3 gives the seed 262 + 51 + 5 = 318. As 131 and 17 share no factor, two
        // suspects can meet on one seed only if their role ids are at least 131 apart, as long as
        // the sum does not overflow.
        Draw(bust.Canvas, p, new SeededRandom(caseId * 131 + roleId * 17 + 5));
        using var card = bust.Snapshot();
        using var cardPng = card.Encode(SKEncodedImageFormat.Png, 100);

        using var round = SKSurface.Create(new SKImageInfo(AvatarSize, AvatarSize, SKColorType.Rgba8888, SKAlphaType.Premul));
        var c = round.Canvas;
        // The surface is cleared before the clip is set, so the corners outside the circle are
        // transparent; the clip must in turn be set before the image is drawn.
        c.Clear(SKColors.Transparent);
        using (var clip = new SKPathBuilder())
        {
            clip.AddCircle(AvatarSize / 2f, AvatarSize / 2f, AvatarSize / 2f);
            using var circle = clip.Detach();
            c.ClipPath(circle, antialias: true);
        }

        // the face fills the circle: the top two thirds of the card, around the head
        var source = new SKRect(70, 50, CardWidth - 70, 50 + CardWidth - 140);
        using var sampling = new SKPaint { IsAntialias = true };
        c.DrawImage(card, source, new SKRect(0, 0, AvatarSize, AvatarSize), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), sampling);
        using var avatar = round.Snapshot();
        using var avatarPng = avatar.Encode(SKEncodedImageFormat.Png, 100);
        // ToArray copies the encoded data into managed arrays, which outlive the Skia objects
        // disposed on return.
        return (cardPng.ToArray(), avatarPng.ToArray());
    }

    private static void Draw(SKCanvas canvas, PortraitSource p, SeededRandom random)
    {
        // A colour that cannot be parsed becomes grey instead of stopping the build.
        var signature = SKColor.TryParse(p.Colour, out var parsed) ? parsed : SKColors.Gray;
        // This is the first draw from the generator and the skin below is the second. A new draw
        // placed before or between them would change existing portraits.
        var fromLeft = random.Next() < 0.5f;
        using (var wall = new SKPaint
               {
                   Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, CardHeight), [WallTop, WallLow], SKShaderTileMode.Clamp),
               })
        {
            canvas.DrawRect(0, 0, CardWidth, CardHeight, wall);
        }

        // the lamp's glow behind, on the lit side
        var glowAt = new SKPoint(fromLeft ? CardWidth * 0.15f : CardWidth * 0.85f, CardHeight * 0.3f);
        using (var glow = new SKPaint
               {
                   Shader = SKShader.CreateRadialGradient(glowAt, 260, [Lamp.WithAlpha(60), Lamp.WithAlpha(0)], SKShaderTileMode.Clamp),
               })
        {
            canvas.DrawRect(0, 0, CardWidth, CardHeight, glow);
        }

        // An unknown build counts as medium. The shoulders take the factor in full, the head
        // hardly at all: headW is about 90.7 for slim, 92 for medium and 93.5 for broad.
        var width = p.Build switch { "slim" => 0.82f, "broad" => 1.2f, _ => 1f };
        var skin = Skins[random.Range(0, Skins.Length)];
        // HairColour has its own check for 55 when it colours a bald head's fringe; keep the two
        // ages in step.
        var old = p.Age >= 55;
        var hair = HairColour(p.Hair, p.Age);
        float cx = CardWidth / 2f, headY = 190, headW = 92 * (0.92f + 0.08f * width), headH = 116;

        Shoulders(canvas, p, signature, cx, width);
        using (var neck = new SKPaint { IsAntialias = true, Color = Shade(skin, 0.8f) })
        {
            canvas.DrawRect(cx - 30 * width, headY + 80, 60 * width, 70, neck);
        }

        // A scarf or hood rules out long hair here, but a cloche does not: Hair then draws nothing
        // on top, while this long hair still shows below the hat.
        if (p.Clothing is "dress" or "shawl" && p.Hair != "bald" && p.Hat is not ("scarf" or "hood"))
        {
            // long hair falls behind the shoulders
            using var back = new SKPaint { IsAntialias = true, Color = Shade(hair, 0.85f) };
            canvas.DrawRoundRect(cx - headW - 14, headY - 40, (headW + 14) * 2, 230, 60, 60, back);
        }

        using (var face = new SKPaint { IsAntialias = true, Color = skin })
        {
            canvas.DrawOval(cx, headY, headW, headH, face);
        }

        // the rim light: the lit edge of the face
        using (var rim = new SKPaint { IsAntialias = true, Color = Lamp.WithAlpha(120), Style = SKPaintStyle.Stroke, StrokeWidth = 7 })
        using (var arc = new SKPathBuilder())
        {
            var box = new SKRect(cx - headW + 4, headY - headH + 4, cx + headW - 4, headY + headH - 4);
            // Skia measures angles clockwise from the right. From 130 the arc sweeps 100 degrees
            // to 230, centred on the left edge at 180; from -50 it runs to 50, centred on the
            // right edge.
            arc.AddArc(box, fromLeft ? 130 : -50, 100);
            Fill(canvas, arc, rim);
        }

        // the far side of the face falls into shadow, softly
        using (var shade = new SKPaint
               {
                   IsAntialias = true,
                   Shader = SKShader.CreateLinearGradient(new SKPoint(fromLeft ? cx - headW : cx + headW, headY), new SKPoint(fromLeft ? cx + headW : cx - headW, headY),
                       [Ink.WithAlpha(0), Ink.WithAlpha(0), Ink.WithAlpha(110)], [0f, 0.45f, 1f], SKShaderTileMode.Clamp),
               })
        {
            // Uses the face's own oval so the shadow stays off the background. The first 45
            // percent from the lit side is clear: with a medium build lit from the left, the face
            // spans x 108 to 292 and darkening starts near 191.
            canvas.DrawOval(cx, headY, headW, headH, shade);
        }

        // The features come after the shadow, so the eyes and mouth keep their full ink, and
        // before the beard, which may cover the mouth.
        Features(canvas, cx, headY, old);
        Beard(canvas, p, hair, cx, headY, headW, headH);
        Hair(canvas, p, hair, cx, headY, headW, headH);
        Hat(canvas, p, signature, cx, headY, headW, headH);
        if (p.Glasses)
        {
            using var frame = new SKPaint { IsAntialias = true, Color = Ink, Style = SKPaintStyle.Stroke, StrokeWidth = 5 };
            using var lens = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(40) };
            foreach (var dx in new[] { -36f, 36f })
            {
                // The lenses share the eye centres used in Features, 36 to each side and 8 above
                // headY, so both places must move together. The tint goes down before the frame,
                // which keeps the rim clean.
                canvas.DrawCircle(cx + dx, headY - 8, 25, lens);
                canvas.DrawCircle(cx + dx, headY - 8, 25, frame);
            }

            // With centres at 36 and a radius of 25, the inner rims lie 11 from the middle, which
            // is where the bridge starts and ends.
            canvas.DrawLine(cx - 11, headY - 10, cx + 11, headY - 10, frame);
        }

        // the card's own vignette
        using var vignette = new SKPaint
        {
            Shader = SKShader.CreateRadialGradient(new SKPoint(cx, CardHeight * 0.45f), CardHeight * 0.75f,
                [SKColors.Transparent, Ink.WithAlpha(150)], [0.55f, 1f], SKShaderTileMode.Clamp),
        };
        // Drawn last so it dims everything, the avatar's crop included. The radius is 360 and the
        // first 55 percent, 198 pixels around the centre, stays clear.
        canvas.DrawRect(0, 0, CardWidth, CardHeight, vignette);
    }

    private static void Shoulders(SKCanvas canvas, PortraitSource p, SKColor signature, float cx, float width)
    {
        // The cloth colour is chosen here and the signature accent in the switch further down. A
        // new kind of clothing needs a look at both; until then it gets the coat colour and the
        // collar band.
        var cloth = p.Clothing switch
        {
            "suit" => SKColor.Parse("#2A2D36"),
            "uniform" => SKColor.Parse("#1E2A44"),
            "dress" => Shade(signature, 0.45f),
            "sweater" => Shade(signature, 0.6f),
            "apron" => SKColor.Parse("#3A3430"),
            "jacket" => SKColor.Parse("#4A4640"),
            "shawl" => SKColor.Parse("#2E2A33"),
            _ => SKColor.Parse("#3B342E"),
        };
        // Half the shoulder width is 123 for slim, 150 for medium and 180 for broad.
        float top = 330, half = 150 * width;
        using var body = new SKPaint { IsAntialias = true, Color = cloth };
        using var path = new SKPathBuilder();
        // The outline runs 10 pixels past the bottom of the card, so its smoothed lower edge is
        // cut off and no seam shows.
        path.MoveTo(cx - half - 40, CardHeight + 10);
        path.CubicTo(cx - half - 30, top + 30, cx - half + 20, top, cx - 40, top - 10);
        path.LineTo(cx + 40, top - 10);
        path.CubicTo(cx + half - 20, top, cx + half + 30, top + 30, cx + half + 40, CardHeight + 10);
        path.Close();
        Fill(canvas, path, body);

        using var accent = new SKPaint { IsAntialias = true, Color = signature };
        switch (p.Clothing)
        {
            case "suit" or "uniform" or "jacket":
                using (var shirt = new SKPaint { IsAntialias = true, Color = SKColor.Parse("#D8D2C4") })
                using (var v = new SKPathBuilder())
                {
                    v.MoveTo(cx - 38, top - 8);
                    v.LineTo(cx + 38, top - 8);
                    v.LineTo(cx, top + 90);
                    v.Close();
                    Fill(canvas, v, shirt);
                }

                // The tie goes over the shirt's V and ends 10 pixels below the V's tip, on the
                // cloth.
                using (var tie = new SKPathBuilder())
                {
                    tie.MoveTo(cx - 10, top - 4);
                    tie.LineTo(cx + 10, top - 4);
                    tie.LineTo(cx + 16, top + 80);
                    tie.LineTo(cx, top + 100);
                    tie.LineTo(cx - 16, top + 80);
                    tie.Close();
                    Fill(canvas, tie, accent);
                }

                break;
            case "shawl":
                canvas.DrawRoundRect(cx - half - 10, top + 10, (half + 10) * 2, 70, 35, 35, accent);
                break;
            case "apron":
                using (var bib = new SKPaint { IsAntialias = true, Color = SKColor.Parse("#CFC6B4") })
                {
                    canvas.DrawRect(cx - 60, top + 30, 120, CardHeight - top, bib);
                }

                // A small patch of the signature colour on the chest, left of the bib. Even for a
                // slim build it ends 83 pixels left of centre, clear of the bib's edge at 60.
                canvas.DrawRect(cx - half + 10, top + 20, 30, 12, accent);
                break;
            default:
                // coat, sweater, dress: a scarf or a collar band
                canvas.DrawRoundRect(cx - 70, top - 20, 140, 40, 20, 20, accent);
                break;
        }
    }

    private static void Features(SKCanvas canvas, float cx, float headY, bool old)
    {
        using var ink = new SKPaint { IsAntialias = true, Color = Ink };
        using var line = new SKPaint { IsAntialias = true, Color = Ink.WithAlpha(170), Style = SKPaintStyle.Stroke, StrokeWidth = 4, StrokeCap = SKStrokeCap.Round };
        foreach (var dx in new[] { -36f, 36f })
        {
            canvas.DrawOval(cx + dx, headY - 8, 9, 6, ink);
            // The brow's right end sits 3 pixels above its left end, or 2 pixels below it for an
            // old face. Both brows slant the same way rather than mirroring each other.
            canvas.DrawLine(cx + dx - 16, headY - 30, cx + dx + 16, headY - (old ? 28 : 33), line);
        }

        canvas.DrawLine(cx + 4, headY - 2, cx + 8, headY + 30, line);
        canvas.DrawLine(cx - 22, headY + 62, cx + 22, headY + 60, line);
        if (old)
        {
            using var wrinkle = new SKPaint { IsAntialias = true, Color = Ink.WithAlpha(90), Style = SKPaintStyle.Stroke, StrokeWidth = 3 };
            canvas.DrawLine(cx - 40, headY - 50, cx + 40, headY - 52, wrinkle);
            canvas.DrawLine(cx - 54, headY + 30, cx - 40, headY + 52, wrinkle);
            canvas.DrawLine(cx + 54, headY + 30, cx + 40, headY + 52, wrinkle);
        }
    }

    private static void Beard(SKCanvas canvas, PortraitSource p, SKColor hair, float cx, float headY, float headW, float headH)
    {
        // A value that matches no case draws nothing, which is how a clean-shaven face comes out.
        switch (p.Beard)
        {
            case "stubble":
                using (var stubble = new SKPaint { IsAntialias = true, Color = Shade(hair, 0.7f).WithAlpha(90) })
                {
                    // Drawn half transparent and centred on the mouth, so the skin and the mouth
                    // line show through.
                    canvas.DrawOval(cx, headY + 62, headW * 0.72f, headH * 0.4f, stubble);
                }

                break;
            case "moustache":
                using (var moustache = new SKPaint { IsAntialias = true, Color = hair })
                {
                    canvas.DrawRoundRect(cx - 34, headY + 38, 68, 16, 8, 8, moustache);
                }

                break;
            case "full":
                using (var beard = new SKPaint { IsAntialias = true, Color = hair })
                using (var path = new SKPathBuilder())
                {
                    path.MoveTo(cx - headW + 6, headY + 10);
                    path.CubicTo(cx - headW + 10, headY + headH + 40, cx + headW - 10, headY + headH + 40, cx + headW - 6, headY + 10);
                    path.LineTo(cx + 30, headY + 48);
                    path.LineTo(cx - 30, headY + 48);
                    path.Close();
                    // The beard's top edge lies at headY + 48 and the mouth line near headY + 62,
                    // so this fill hides the mouth; the line drawn next puts it back.
                    Fill(canvas, path, beard);
                }

                using (var mouth = new SKPaint { IsAntialias = true, Color = Ink.WithAlpha(200), StrokeWidth = 4, Style = SKPaintStyle.Stroke })
                {
                    canvas.DrawLine(cx - 18, headY + 64, cx + 18, headY + 64, mouth);
                }

                break;
        }
    }

    private static void Hair(SKCanvas canvas, PortraitSource p, SKColor hair, float cx, float headY, float headW, float headH)
    {
        // These hats cover the crown, so the hair is skipped. The check comes before the bald one,
        // so the fringe is left out under them too.
        if (p.Hat is "scarf" or "hood" or "cloche")
        {
            return;
        }

        using var paint = new SKPaint { IsAntialias = true, Color = hair };
        if (p.Hair == "bald")
        {
            // a fringe over the ears at most
            canvas.DrawOval(cx - headW + 6, headY - 10, 14, 34, paint);
            canvas.DrawOval(cx + headW - 6, headY - 10, 14, 34, paint);
            return;
        }

        using var path = new SKPathBuilder();
        path.MoveTo(cx - headW - 4, headY - 6);
        // The first curve goes over the top of the head and the second comes back as the hairline.
        // Its two control heights, 0.55 and 0.75 of headH, make the hairline uneven from side to
        // side.
        path.CubicTo(cx - headW - 10, headY - headH - 30, cx + headW + 10, headY - headH - 30, cx + headW + 4, headY - 6);
        path.CubicTo(cx + headW - 10, headY - headH * 0.55f, cx - headW * 0.2f, headY - headH * 0.75f, cx - headW - 4, headY - 6);
        path.Close();
        Fill(canvas, path, paint);
    }

    private static void Hat(SKCanvas canvas, PortraitSource p, SKColor signature, float cx, float headY, float headW, float headH)
    {
        var felt = SKColor.Parse("#23252C");
        using var paint = new SKPaint { IsAntialias = true, Color = felt };
        using var band = new SKPaint { IsAntialias = true, Color = signature };
        // The reference height for the hats, 10 pixels below the top of the head: 190 - 116 + 10 =
        // 84. Hats therefore overlap the head and leave no gap.
        float crown = headY - headH + 10;
        // An unknown hat draws nothing.
        switch (p.Hat)
        {
            case "brimmed":
                canvas.DrawOval(cx, crown + 8, headW + 62, 20, paint);
                canvas.DrawRoundRect(cx - headW + 8, crown - 70, (headW - 8) * 2, 82, 26, 26, paint);
                // The band comes after the brim and the block, as it lies across the place where
                // they meet.
                canvas.DrawRect(cx - headW + 8, crown - 6, (headW - 8) * 2, 14, band);
                break;
            case "cap":
                canvas.DrawOval(cx, crown - 4, headW + 10, 40, paint);
                canvas.DrawOval(cx + (headW * 0.5f), crown + 22, headW * 0.75f, 12, paint);
                break;
            case "beret":
                // The whole beret takes the signature colour, having no separate band to carry it.
                canvas.DrawOval(cx - 12, crown - 10, headW + 18, 34, band);
                break;
            case "cloche":
                canvas.DrawOval(cx, crown + 10, headW + 14, headH * 0.62f, paint);
                canvas.DrawRect(cx - headW - 10, crown + 24, (headW + 10) * 2, 12, band);
                break;
            case "scarf":
            case "hood":
                using (var cloth = new SKPaint { IsAntialias = true, Color = p.Hat == "scarf" ? signature : felt })
                using (var path = new SKPathBuilder())
                {
                    path.MoveTo(cx - headW - 18, headY + 70);
                    // The outline goes up and over the outside of the head, then back along a
                    // smaller inner curve, which leaves the face open. Scarf and hood share the
                    // shape and differ in colour alone.
                    path.CubicTo(cx - headW - 40, headY - headH - 50, cx + headW + 40, headY - headH - 50, cx + headW + 18, headY + 70);
                    path.LineTo(cx + headW - 6, headY + 40);
                    path.CubicTo(cx + headW - 4, headY - headH * 0.8f, cx - headW + 4, headY - headH * 0.8f, cx - headW + 6, headY + 40);
                    path.Close();
                    Fill(canvas, path, cloth);
                }

                break;
        }
    }

    private static void Fill(SKCanvas canvas, SKPathBuilder builder, SKPaint paint)
    {
        // Detach hands over the path and leaves the builder empty, so a builder can be filled
        // once. The path is disposed here; the builder stays with the caller.
        using var path = builder.Detach();
        canvas.DrawPath(path, paint);
    }

    /// <summary>
    /// For a bald head this is the colour of the fringe over the ears, grey from 55 on. An unknown
    /// name gives brown.
    /// </summary>
    private static SKColor HairColour(string hair, int age) => hair switch
    {
        "black" => SKColor.Parse("#16161A"),
        "grey" => SKColor.Parse("#8C8E94"),
        "white" => SKColor.Parse("#D9D6CF"),
        "blond" => SKColor.Parse("#C9A661"),
        "red" => SKColor.Parse("#9A4A2A"),
        "bald" => age >= 55 ? SKColor.Parse("#9A9A9E") : SKColor.Parse("#3A2C22"),
        _ => SKColor.Parse("#4A3426"),
    };

    /// <summary>
    /// Keep f between 0 and 1: it darkens, and a larger factor could push a channel past 255.
    /// Fractions are cut off, so 217 at 0.8 gives 173. Alpha is unchanged.
    /// </summary>
    private static SKColor Shade(SKColor c, float f) =>
        new((byte)(c.Red * f), (byte)(c.Green * f), (byte)(c.Blue * f), c.Alpha);
}
