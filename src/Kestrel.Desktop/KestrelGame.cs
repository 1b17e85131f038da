using Kestrel.Desktop.Debugging;
using Kestrel.Desktop.Platform;
using Kestrel.Desktop.Shell;
using Kestrel.Desktop.Rendering;
using Kestrel.Desktop.Fonts;
using Kestrel.Engine;
using Kestrel.Engine.Rendering;
using Kestrel.Engine.UI;
using Kestrel.Framework;
using Kestrel.Desktop.Hosting;
using Kestrel.Hosting;
using Kestrel.Native;
using Kestrel.UI.Gallery;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Kestrel.Desktop;

/// <summary>
/// The window. Each frame it hands the window's input to the engine, steps the world by the real time passed, and
/// draws the commands the world's render phase built.
/// </summary>
public sealed class KestrelGame : Game, IScriptWindow
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    private readonly Shell.FocusWatcher _focus = new(KestrelScene.ApplicationPause);
    private readonly DesktopOptions _options;
    private readonly GraphicsDeviceManager _graphics;
    private World? _world;
    private UIRenderer? _renderer;
    private MonoGameRenderBackend? _backend;
    private KeyboardState _lastKeys;
    private DesktopInput? _input;
    private int _frame;
    private readonly string? _script;
    private ScriptRunner? _runner;
    private string? _pendingShot;
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private DesktopWindowShell? _shell;
    private DebuggerPanel? _debugger;
    private StartUpCompaction? _compaction;
    private readonly Task<(FontFiles Files, FontSet Fonts)> _fonts;
    private bool _presented;
    private bool _stepped;

    public KestrelGame(DesktopOptions options, string? script = null)
    {
        _options = options ?? throw new ArgumentNullException(nameof(options));
        _script = script;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = DefaultWidth,
            PreferredBackBufferHeight = DefaultHeight,
            SynchronizeWithVerticalRetrace = true,
            // everything is drawn in painter's order with depth and stencil off; a depth buffer would only be
            // cleared and stored every frame, which software GL pays for in full
            PreferredDepthStencilFormat = Microsoft.Xna.Framework.Graphics.DepthFormat.None,
        };
        IsFixedTimeStep = false;
        // the fonts need no graphics device: they are read while the window opens
        _fonts = Task.Run(() =>
        {
            var desktop = SceneSettings.Current.GetSection("Desktop");
            var files = FontLocator.Locate(desktop.GetString("Font"), desktop.GetString("CjkFont"));
            return (files, new FontSet(files));
        });
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.ClientSizeChanged += (_, _) => FollowWindowSize();
        Window.Title = "Kestrel";
    }

    public int ExitCode { get; private set; }

    /// <summary>The embedded chat server's start, which the collection after start-up waits for; null without one.</summary>
    public Task? ServerReady { get; init; }

    /// <summary>Run once the scene is built (the player's language is known from then on).</summary>
    public Action? SceneLoaded { get; init; }

    protected override void Initialize()
    {
        Clipboard.Backend = new SdlClipboardBackend();
        AudioBackend = MonoGameAudioBackend.CreateOrSilent();
        base.Initialize();
    }

    /// <summary>What the sound manager plays through; the scene composition hands it to the sound component.</summary>
    public static Framework.Sound.IAudioBackend? AudioBackend { get; private set; }

    /// <summary>
    /// Nothing yet: the window first shows one frame in the background colour, so it is not left blank while the
    /// fonts and the scene load; <see cref="LoadScene"/> runs in the first update after that frame.
    /// </summary>
    protected override void LoadContent()
    {
    }

    private void LoadScene()
    {
        var (files, fonts) = _fonts.GetAwaiter().GetResult();
        Debug.Log($"Fonts: {files.Latin ?? "none"} (bold {files.LatinBold ?? "none"}), CJK {files.Cjk ?? "none"}");
        TextMeasurer.Current = new GlyphTextMeasurer(fonts);
        _backend = new MonoGameRenderBackend(GraphicsDevice, fonts);
        MemoryReport.Backend = _backend;

        _world = new World();
        _renderer = new UIRenderer { GlyphMetrics = fonts };
        _world.AddHook(_renderer);

        if (_options.Gallery)
        {
            // the game's own gallery over the real form manager: every widget, and each popup in turn
            KestrelScene.LoadTranslations(GameLauncher.AssetsRoot);
            GalleryScene.Build(_world);
        }
        else
        {
            var scene = KestrelScene.Build(_world, GameLauncher.AssetsRoot);
            if (AudioBackend is not null)
            {
                Framework.FrameworkRegistry.GetComponent<Framework.Sound.SoundComponent>()!.AudioBackend = AudioBackend;
            }

            _compaction = new StartUpCompaction(() => Kestrel.UI.Common.LoadingPage.Shown, ServerReady);
            if (_script is not null)
            {
                _runner = scene.Root.AddComponent<ScriptRunner>();
                _runner.Screenshot = RequestShot;
                _runner.Window = this;
                _runner.Run(scene, _script);
            }
        }

        if (EventSystem.Current is null)
        {
            new GameObject("EventSystem").AddComponent<EventSystem>();
        }

        // the native bridges' vibration and toasts land in this window
        _shell = new DesktopWindowShell(WindowToast.Create(), () => _clock.Elapsed.TotalSeconds);
        DesktopJavaHandlers.Window = _shell;
        if (FrameworkRegistry.GetComponent<DebuggerComponent>() is { } debugger)
        {
            _debugger = DebuggerPanel.Create(debugger);
        }

        _input = new DesktopInput(Window);
        SceneLoaded?.Invoke();
    }

    protected override void Update(GameTime gameTime)
    {
        if (_world is null)
        {
            if (_presented)
            {
                LoadScene();
            }

            base.Update(gameTime);
            return;
        }

        var keys = Keyboard.GetState();
        if (Pressed(keys, Keys.F11))
        {
            ToggleFullScreen();
        }

        if (Pressed(keys, Keys.F12))
        {
            _debugger?.Toggle();
        }

        _shell!.UpdateWindow(Window, _fullScreen);
        _focus.Update(IsActive);

        _lastKeys = keys;
        if (EventSystem.Current is { } events)
        {
            var size = new Point(GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);
            _input!.Poll(events.Input, size, gameTime.TotalGameTime.TotalSeconds, IsActive);
        }

        _world!.Step(gameTime.ElapsedGameTime.TotalSeconds);
        _stepped = true;
        _compaction?.Poll();
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        if (_backend is null)
        {
            // the first frame, before the fonts and the scene are ready: the background colour, not a blank window
            GraphicsDevice.Clear(MonoGameRenderBackend.DefaultClearColor);
            base.Draw(gameTime);
            return;
        }

        // a picture is what the window shows, read back after drawing; with --offscreen-shots it is drawn into a
        // target of its own first, as windows side by side need (read back, the part another window covers is black)
        bool offscreen = _options.OffscreenShots;
        if (offscreen)
        {
            SaveShots();
        }

        _backend.Render(_renderer!.Commands);
        if (!offscreen)
        {
            SaveShots();
        }

        _frame++;
        base.Draw(gameTime);
        if (_options.QuitAfter > 0 && _frame >= _options.QuitAfter)
        {
            Exit();
        }

        if (_runner?.ExitCode is { } code || Engine.Application.IsQuitRequested)
        {
            ExitCode = _runner?.ExitCode ?? 0;
            Exit();
        }
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        _presented = true;
        // a frame drew the game once the world has been stepped: before that it was the background alone
        FrameProbe.Shared.Presented(content: _stepped);
    }

    protected override void UnloadContent()
    {
        if (ReferenceEquals(DesktopJavaHandlers.Window, _shell))
        {
            DesktopJavaHandlers.Window = null;
        }

        if (ReferenceEquals(MemoryReport.Backend, _backend))
        {
            MemoryReport.Backend = null;
        }

        _backend?.Dispose();
        _shotTarget?.Dispose();
        _world?.Dispose();
        base.UnloadContent();
    }

    private Microsoft.Xna.Framework.Graphics.RenderTarget2D? _shotTarget;

    /// <summary>Saves the pictures asked for this frame: by <c>--shot</c>, or by a script's screenshot step.</summary>
    private void SaveShots()
    {
        foreach (var (frame, name) in _options.Shots)
        {
            if (frame == _frame + 1)
            {
                string file = Shoot(_options.ScreenshotDir!, name);
                Debug.Log($"Screenshot saved: {file} (draw calls {GraphicsDevice.Metrics.DrawCount})");
            }
        }

        if (_pendingShot is not null)
        {
            Shoot(_options.ScreenshotDir ?? Path.Combine(Path.GetTempPath(), "kestrel-shots"), _pendingShot);
            _pendingShot = null;
        }
    }

    private string Shoot(string directory, string name) =>
        _options.OffscreenShots ? TakeShot(directory, name) : Screenshot.Save(GraphicsDevice, directory, name);

    /// <summary>Draws this frame into a target the size of the window and saves it as a PNG.</summary>
    private string TakeShot(string directory, string name)
    {
        var pp = GraphicsDevice.PresentationParameters;
        if (_shotTarget is null || _shotTarget.Width != pp.BackBufferWidth || _shotTarget.Height != pp.BackBufferHeight)
        {
            _shotTarget?.Dispose();
            _shotTarget = new Microsoft.Xna.Framework.Graphics.RenderTarget2D(GraphicsDevice, pp.BackBufferWidth, pp.BackBufferHeight, false,
                Microsoft.Xna.Framework.Graphics.SurfaceFormat.Color, Microsoft.Xna.Framework.Graphics.DepthFormat.None);
        }

        GraphicsDevice.SetRenderTarget(_shotTarget);
        _backend!.Render(_renderer!.Commands);
        GraphicsDevice.SetRenderTarget(null);
        return Screenshot.Save(_shotTarget, directory, name);
    }

    /// <summary>A script asked for a picture of the window: it is taken after the next frame is drawn.</summary>
    private string? RequestShot(string name)
    {
        _pendingShot = name;
        return Path.Combine(_options.ScreenshotDir ?? Path.Combine(Path.GetTempPath(), "kestrel-shots"), name.EndsWith(".png", StringComparison.Ordinal) ? name : name + ".png");
    }

    void IScriptWindow.Resize(int width, int height)
    {
        if (_fullScreen)
        {
            ToggleFullScreen();
        }

        _graphics.PreferredBackBufferWidth = width;
        _graphics.PreferredBackBufferHeight = height;
        _graphics.ApplyChanges();
    }

    void IScriptWindow.ToggleFullScreen() => ToggleFullScreen();

    (int Width, int Height) IScriptWindow.Size => (GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);

    void IScriptWindow.Click(int x, int y)
    {
        Mouse.SetPosition(x, y);
        SdlMouseButtons.Push(SdlMouseButtons.Left, down: true, x, y);
        SdlMouseButtons.Push(SdlMouseButtons.Left, down: false, x, y);
    }

    private Point _windowedSize = new(DefaultWidth, DefaultHeight);
    private Point _windowedAt;
    private bool _fullScreen;

    /// <summary>
    /// Between the window and full screen. Full screen is a borderless window over the whole display at the
    /// desktop's mode: asking the system for an exclusive full screen is left to a window manager, and where it
    /// does not act the window kept its size while the game drew for the display's, showing a slice. The back
    /// buffer always takes the size of the window it is shown in, and the portrait layout is fitted into it.
    /// </summary>
    private void ToggleFullScreen()
    {
        var pp = GraphicsDevice.PresentationParameters;
        if (_fullScreen)
        {
            _fullScreen = false;
            Window.IsBorderless = false;
            _graphics.PreferredBackBufferWidth = _windowedSize.X;
            _graphics.PreferredBackBufferHeight = _windowedSize.Y;
            _graphics.ApplyChanges();
            Window.Position = _windowedAt;
        }
        else
        {
            _fullScreen = true;
            _windowedSize = new Point(pp.BackBufferWidth, pp.BackBufferHeight);
            _windowedAt = Window.Position;
            var mode = GraphicsDevice.Adapter.CurrentDisplayMode;
            Window.IsBorderless = true;
            Window.Position = Point.Zero;
            _graphics.PreferredBackBufferWidth = mode.Width;
            _graphics.PreferredBackBufferHeight = mode.Height;
            _graphics.ApplyChanges();
            Window.Position = Point.Zero;
        }
    }

    /// <summary>A window resized by hand draws at its new size.</summary>
    private void FollowWindowSize()
    {
        var client = Window.ClientBounds;
        var pp = GraphicsDevice.PresentationParameters;
        if (client.Width > 0 && client.Height > 0 && (client.Width != pp.BackBufferWidth || client.Height != pp.BackBufferHeight))
        {
            _graphics.PreferredBackBufferWidth = client.Width;
            _graphics.PreferredBackBufferHeight = client.Height;
            _graphics.ApplyChanges();
        }
    }

    private bool Pressed(KeyboardState now, Keys key) => now.IsKeyDown(key) && !_lastKeys.IsKeyDown(key);
}
