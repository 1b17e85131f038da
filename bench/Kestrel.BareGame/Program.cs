/*
 * Runs a window that does nothing but draw text, and prints its frame figures to the console. Main
 * turns the options into constructor arguments and calls Run, which calls LoadContent once and
 * then Update, Draw and EndDraw as frames go by. The clock started in LoadContent drives Update,
 * which opens a sample on the shared FrameProbe, later closes it and asks to exit. EndDraw reports
 * frames to that same probe, and a null _start means the warm-up is still running.
 */
using System.Globalization;
using FontStashSharp;
using Kestrel.Desktop.Hosting;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Kestrel.BareGame;

/// <summary>
/// A bare MonoGame window the size of the game's (540x960, the same present settings), drawing 40 sprite batches of
/// one line of text each a frame. It waits WARMUP seconds, measures SECONDS with the game's frame probe, prints the
/// first frame's time and the measurement, and quits:
/// <c>Kestrel.BareGame [--warmup SECONDS] [--measure SECONDS] [--font FILE]</c>.
/// </summary>
public sealed class BareGame : Game
{
    private const int Batches = 40;
    private static readonly string[] DefaultFonts =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        @"C:\Windows\Fonts\arial.ttf",
    ];

    private readonly double _warmup;
    private readonly double _measure;
    private readonly string _fontFile;
    private readonly System.Diagnostics.Stopwatch _clock = new();
    private SpriteBatch? _batch;
    private SpriteFontBase? _font;
    /// <summary>
    /// Formatted once here, so that Draw builds no strings while frames are being measured.
    /// </summary>
    private readonly string[] _lines = Enumerable.Range(0, Batches)
        .Select(i => string.Create(CultureInfo.InvariantCulture, $"Line {i}: the witness was seen at ten")).ToArray();
    private FrameProbe.Sample? _start;

    public BareGame(double warmup, double measure, string fontFile)
    {
        _warmup = warmup;
        _measure = measure;
        _fontFile = fontFile;
        _ = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = 540,
            PreferredBackBufferHeight = 960,
            SynchronizeWithVerticalRetrace = true,
        };
        // With the fixed step off, Update runs once per drawn frame and vertical sync sets the
        // pace.
        IsFixedTimeStep = false;
        Window.Title = "Bare";
    }

    public static int Main(string[] args)
    {
        double warmup = 2, measure = 3;
        string? font = null;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--warmup": warmup = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--measure": measure = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--font": font = args[i + 1]; break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }

        // A path given with --font is not checked here; if it is missing, ReadAllBytes throws in
        // LoadContent.
        font ??= DefaultFonts.FirstOrDefault(File.Exists);
        if (font is null)
        {
            Console.Error.WriteLine("no font found; give one with --font FILE");
            return 2;
        }

        using var game = new BareGame(warmup, measure, font);
        game.Run();
        return 0;
    }

    protected override void LoadContent()
    {
        _batch = new SpriteBatch(GraphicsDevice);
        var system = new FontSystem();
        system.AddFont(File.ReadAllBytes(_fontFile));
        _font = system.GetFont(28);
        // Started last, so that reading the font does not eat into the warm-up.
        _clock.Start();
    }

    protected override void Update(GameTime gameTime)
    {
        double t = _clock.Elapsed.TotalSeconds;
        // With the defaults, 2 and 3, the sample opens at the first update at or after 2 s and
        // closes at the first at or after 5 s. The else keeps one update from doing both, even
        // with --measure 0.
        if (_start is null && t >= _warmup)
        {
            _start = FrameProbe.Shared.Begin();
        }
        else if (_start is not null && t >= _warmup + _measure)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"first-frame unix_ms={FrameProbe.Shared.FirstFrameUnixMs} since_start_ms={FrameProbe.Shared.FirstFrameSinceStartMs:0}"));
            Console.WriteLine(FrameProbe.Shared.End(_start).Format("bare"));
            Exit();
        }

        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(new Color(24, 22, 20));
        for (int i = 0; i < Batches; i++)
        {
            // Begin and End stay inside the loop so that each line is submitted as its own batch.
            // The last line is drawn at y = 12 + 39 * 23 = 909, still within the height of 960.
            _batch!.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend);
            _batch.DrawString(_font!, _lines[i], new Vector2(16, 12 + (i * 23)), Color.Beige);
            _batch.End();
        }

        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        // The base call presents the back buffer, so the probe must be told after it, not before.
        base.EndDraw();
        FrameProbe.Shared.Presented();
    }
}
