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
public sealed class KestrelGame : Game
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

    public KestrelGame(DesktopOptions options, string? script = null)
    {
        _options = options ?? throw new ArgumentNullException(nameof(options));
        _script = script;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = DefaultWidth,
            PreferredBackBufferHeight = DefaultHeight,
            SynchronizeWithVerticalRetrace = true,
        };
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = "Kestrel";
    }

    public int ExitCode { get; private set; }

    protected override void Initialize()
    {
        Clipboard.Backend = new SdlClipboardBackend();
        AudioBackend = MonoGameAudioBackend.CreateOrSilent();
        base.Initialize();
    }

    /// <summary>What the sound manager plays through; the scene composition hands it to the sound component.</summary>
    public static Framework.Sound.IAudioBackend? AudioBackend { get; private set; }

    protected override void LoadContent()
    {
        var desktop = SceneSettings.Current.GetSection("Desktop");
        var files = FontLocator.Locate(desktop.GetString("Font"), desktop.GetString("CjkFont"));
        Debug.Log($"Fonts: {files.Latin ?? "none"} (bold {files.LatinBold ?? "none"}), CJK {files.Cjk ?? "none"}");
        var fonts = new FontSet(files);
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

            if (_script is not null)
            {
                _runner = scene.Root.AddComponent<ScriptRunner>();
                _runner.Screenshot = RequestShot;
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
    }

    protected override void Update(GameTime gameTime)
    {
        var keys = Keyboard.GetState();
        if (Pressed(keys, Keys.F11))
        {
            _graphics.ToggleFullScreen();
        }

        if (Pressed(keys, Keys.F12))
        {
            _debugger?.Toggle();
        }

        _shell!.UpdateWindow(Window, _graphics.IsFullScreen);
        _focus.Update(IsActive);

        _lastKeys = keys;
        if (EventSystem.Current is { } events)
        {
            var size = new Point(GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);
            _input!.Poll(events.Input, size, gameTime.TotalGameTime.TotalSeconds, IsActive);
        }

        _world!.Step(gameTime.ElapsedGameTime.TotalSeconds);
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        _backend!.Render(_renderer!.Commands);
        _frame++;
        foreach (var (frame, name) in _options.Shots)
        {
            if (frame == _frame)
            {
                string file = Screenshot.Save(GraphicsDevice, _options.ScreenshotDir!, name);
                Debug.Log($"Screenshot saved: {file} (draw calls {GraphicsDevice.Metrics.DrawCount})");
            }
        }

        if (_pendingShot is not null)
        {
            Screenshot.Save(GraphicsDevice, _options.ScreenshotDir ?? Path.Combine(Path.GetTempPath(), "kestrel-shots"), _pendingShot);
            _pendingShot = null;
        }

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
        _world?.Dispose();
        base.UnloadContent();
    }

    /// <summary>A script asked for a picture of the window: it is taken after the next frame is drawn.</summary>
    private string? RequestShot(string name)
    {
        _pendingShot = name;
        return Path.Combine(_options.ScreenshotDir ?? Path.Combine(Path.GetTempPath(), "kestrel-shots"), name.EndsWith(".png", StringComparison.Ordinal) ? name : name + ".png");
    }

    private bool Pressed(KeyboardState now, Keys key) => now.IsKeyDown(key) && !_lastKeys.IsKeyDown(key);
}
