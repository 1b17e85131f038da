using Kestrel.ChatServer.Brains;
using Kestrel.ChatServer.Hosting;
using Kestrel.Desktop.Hosting;
using Kestrel.Engine;
using Kestrel.Framework;
using Kestrel.Hosting;
using Kestrel.Procedure;
using Kestrel.Common;
using Kestrel.Localization;

namespace Kestrel.Desktop;

/// <summary>
/// Starts the game from the command line: the options, the data folder, the scene settings with the chat host
/// filled in, the embedded chat server on loopback unless the player named a server of their own, and then the
/// window, the headless run or the gallery. <see cref="Run"/> returns the process's exit code.
/// </summary>
public sealed class GameLauncher : IAsyncDisposable
{
    public const int ExitBadArguments = 2;
    public const int ExitNoChatServer = 1;

    private ChatServerHost? _server;
    private Task<ChatServerHost>? _started;
    private Func<string, string, ChatServerOptions>? _serverOptions;
    private bool _followingLanguage;
    private string? _knowledgeFile;
    private string? _tableFile;
    private Task _restart = Task.CompletedTask;

    private GameLauncher()
    {
    }

    /// <summary>The folder of the packaged assets beside the executable.</summary>
    public static string AssetsRoot => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>The chat host the game talks to.</summary>
    public string ChatHost { get; private set; } = string.Empty;

    /// <summary>
    /// The whole run. The embedded chat server starts beside the window on a port taken before either; the run
    /// blocks on its stop on purpose: the window must be run from the process's first thread, which an awaited
    /// continuation would not come back to.
    /// </summary>
    public static int Run(IReadOnlyList<string> args)
    {
        DesktopOptions options;
        try
        {
            options = DesktopOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return ExitBadArguments;
        }

        if (options.ScreenshotsDir is not null)
        {
            // every screen in every language, each language in a game of its own
            return Hosting.ScreenTour.Run(options.ScreenshotsDir);
        }

        if (options.DataDir is not null)
        {
            DataFolder.Override(options.DataDir);
        }

        if (options.Language is { } language)
        {
            Application.CultureName = Hosting.ScreenTour.Languages.First(l => l.Code == language).Culture;
        }

        using var log = StartLogFile();

        if (options.Gallery && !options.Headless)
        {
            SceneSettings.Current = SceneSettings.Load(commandLine: options.SceneOverrides);
            using var gallery = new KestrelGame(options);
            gallery.Run();
            return gallery.ExitCode;
        }

        string? script = null;
        if (options.ScriptFile is not null)
        {
            try
            {
                script = File.ReadAllText(options.ScriptFile);
            }
            catch (IOException e)
            {
                Console.Error.WriteLine($"Cannot read the script {options.ScriptFile}: {e.Message}");
                return ExitBadArguments;
            }
        }

        GameLauncher launcher;
        try
        {
            launcher = StartAsync(options).GetAwaiter().GetResult();
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"The embedded chat server could not start: {e.Message}");
            return ExitNoChatServer;
        }

        int code;
        try
        {
            if (options.Headless)
            {
                code = RunHeadless(script, launcher.FollowLanguage);
            }
            else
            {
                using var game = new KestrelGame(options, script)
                {
                    ServerReady = launcher.BrainReady,
                    SceneLoaded = launcher.FollowLanguage,
                };
                game.Run();
                code = game.ExitCode;
            }
        }
        finally
        {
            launcher.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }

        // the game ran without its chat: the run did not go as it should even when the player saw nothing else wrong
        return code == 0 && launcher.ServerStarted is { IsFaulted: true } ? ExitNoChatServer : code;
    }

    /// <summary>
    /// Starts the log file in the data folder, which gets every line whatever the developer-console setting; null
    /// when the folder cannot take it (the game runs on without a file).
    /// </summary>
    public static FileLogSink? StartLogFile()
    {
        FileLogSink sink;
        try
        {
            sink = FileLogSink.InDataFolder([Environment.GetEnvironmentVariable(Kestrel.ChatServer.Hosting.LanguageModelOptions.ApiKeyVariable)]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"No log file: {e.Message}");
            return null;
        }

        Debug.AddLastingSink(sink);
        Debug.Log($"Kestrel {Application.Version} starts; data folder {DataFolder.Path}");
        return sink;
    }

    public static async Task<GameLauncher> StartAsync(DesktopOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var launcher = new GameLauncher();
        var settings = SceneSettings.Load(commandLine: options.SceneOverrides);
        if (options.ChatHost is not null)
        {
            launcher.ChatHost = options.ChatHost;
        }
        else
        {
            launcher._serverOptions = (knowledge, table) =>
            {
                var server = new ChatServerOptions
                {
                    GlobalTablePath = table,
                    KnowledgePath = knowledge,
                    // the Chinese dictionary comes when the player plays in Chinese (FollowLanguage) or asks in it
                    ChineseDictionaryAtStart = false,
                };
                // the embedded server takes its settings (brain, language model, piece delay...) from the scene settings too
                settings.GetSection(ChatServerOptions.SectionName).Bind(server);
                return server;
            };
            // packaged knowledge until the resource route says which copy is final for this launch
            launcher._knowledgeFile = Path.Combine(AssetsRoot, "Assets", "Project", "ChatKnowledge");
            launcher._tableFile = Path.Combine(AssetsRoot, GlobalTableAsset);
            // the port is taken now and the server starts beside the window: a question asked before it is up waits
            // in the system's queue for it instead of failing
            var socket = ChatServerHost.BindLoopback();
            launcher.ChatHost = ((System.Net.IPEndPoint)socket.LocalEndPoint!).ToString();
            var first = launcher._serverOptions(launcher._knowledgeFile, launcher._tableFile);
            launcher._started = Task.Run(async () =>
            {
                try
                {
                    var server = await ChatServerHost.StartAsync(first, socket).ConfigureAwait(false);
                    launcher._server = server;
                    return server;
                }
                catch (Exception e)
                {
                    // the waiting questions are refused, and the player sees them fail
                    socket.Dispose();
                    Kestrel.Utils.KestrelLogger.LogError($"The embedded chat server could not start: {e.Message}");
                    Console.Error.WriteLine($"The embedded chat server could not start: {e.Message}");
                    throw;
                }
            });
            ResourceRoute.ResourcesReady += launcher.OnResourcesReady;
        }

        // the chat component reads its hosts when it wakes: both point at the server in use
        var overrides = new List<string> { $"Chat.ReleaseHost={launcher.ChatHost}", $"Chat.TestHost={launcher.ChatHost}" };
        if (!options.Headless)
        {
            // in the window an ad stays on screen until the player closes it
            overrides.Add("Ad.Simulation.WaitForCloseTap=true");
        }

        overrides.AddRange(options.SceneOverrides);
        SceneSettings.Current = SceneSettings.Load(commandLine: overrides);
        return launcher;
    }

    /// <summary>
    /// The embedded server's start, which runs beside the game's (null with a server of the player's own). Its chat
    /// host is known before: <see cref="ChatHost"/> holds the port it will answer on.
    /// </summary>
    public Task? ServerStarted => _started;

    /// <summary>The embedded server's start and its brain's (models loaded, cases indexed); null without one.</summary>
    public Task? BrainReady => _started?.ContinueWith(t => t.IsCompletedSuccessfully ? t.Result.BrainReady : Task.CompletedTask,
        TaskScheduler.Default).Unwrap();

    /// <summary>The restart of the embedded server onto downloaded knowledge, when one is under way or done.</summary>
    public Task KnowledgeRestart => _restart;

    /// <summary>
    /// The embedded brain loads its Chinese dictionary in the background as soon as the game is in Chinese, now or
    /// when the player switches, so that a Chinese player's first question does not wait for it; an English game
    /// never loads it unless a question is asked in Chinese. Nothing to do with a server of the player's own.
    /// </summary>
    public void FollowLanguage()
    {
        if (_serverOptions is null || _followingLanguage)
        {
            return;
        }

        _followingLanguage = true;
        LocalizationService.LanguageChanged += WarmChinese;
        WarmChinese(LocalizationService.CurrentLanguage);
    }

    private void WarmChinese(string language)
    {
        if (language != LocalizationService.Chinese || _started is not { } started)
        {
            return;
        }

        // the server defers the dictionary as it starts, which may still be under way
        _ = started.ContinueWith(static _ =>
        {
            if (ChineseSegmenter.IsDeferred)
            {
                ChineseSegmenter.LoadDeferred();
            }
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>The global table's asset path: the cipher the chat is sent with, which the server must share.</summary>
    private const string GlobalTableAsset = "Assets/Project/DataTables/GlobalConfig.bytes";

    /// <summary>
    /// The route has ended: when the knowledge or the cipher table to use is a downloaded copy, the embedded server is
    /// started again on them (the brain indexes its cases once, at start; the game encrypts with the table it loaded)
    /// and the chat talks to the new one; the old one then stops. A copy the server refuses leaves the first in use.
    /// </summary>
    private void OnResourcesReady(Func<string, string?> fileOf)
    {
        if (_serverOptions is null || _started is null)
        {
            return;
        }

        string file = fileOf(ResourceRoute.KnowledgeAsset) is { } k && !IsPackaged(k, ResourceRoute.KnowledgeAsset) ? k : _knowledgeFile!;
        string table = fileOf(GlobalTableAsset) ?? _tableFile!;
        if (file == _knowledgeFile && Path.GetFullPath(table) == Path.GetFullPath(_tableFile!))
        {
            return;
        }

        _knowledgeFile = file;
        _tableFile = table;
        var chat = GameEntry.Chat;
        var dispatcher = MainThreadDispatcher.Exists() ? MainThreadDispatcher.Instance() : null;
        var started = _started;
        _restart = Task.Run(async () =>
        {
            await Settled(started).ConfigureAwait(false);
            if (!started.IsCompletedSuccessfully)
            {
                // the first server did not start (that was told); a restart would fail the same way
                return;
            }

            ChatServerHost next;
            try
            {
                next = await ChatServerHost.StartAsync(_serverOptions(file, table)).ConfigureAwait(false);
            }
            catch (InvalidOperationException e)
            {
                Kestrel.Utils.KestrelLogger.LogWarning($"The downloaded case knowledge or cipher table was refused; the ones in use stay: {e.Message}");
                return;
            }

            var old = _server;
            _server = next;
            ChatHost = next.Host;
            void Point()
            {
                if (chat is not null)
                {
                    chat.ReleaseHostUrl = next.Host;
                    chat.TestHostUrl = next.Host;
                }
            }

            if (dispatcher is not null)
            {
                dispatcher.Enqueue(Point);
            }
            else
            {
                Point();
            }

            if (old is not null)
            {
                await old.DisposeAsync().ConfigureAwait(false);
            }
        });
    }

    private static bool IsPackaged(string file, string asset)
        => string.Equals(Path.GetFullPath(file), Path.GetFullPath(Path.Combine(AssetsRoot, asset)), StringComparison.Ordinal);

    public async ValueTask DisposeAsync()
    {
        ResourceRoute.ResourcesReady -= OnResourcesReady;
        if (_followingLanguage)
        {
            LocalizationService.LanguageChanged -= WarmChinese;
        }

        try
        {
            await _restart.ConfigureAwait(false);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
            // a restart that failed left the first server in place; it is stopped below
        }

        if (_started is not null)
        {
            // a start that failed was told when it happened
            await Settled(_started).ConfigureAwait(false);
        }

        if (_server is not null)
        {
            await _server.DisposeAsync().ConfigureAwait(false);
            _server = null;
        }
    }

    /// <summary>Completes when the task has, whether it ran to its end or failed.</summary>
    private static Task Settled(Task task) =>
        task.ContinueWith(static _ => { }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

    /// <summary>Runs the game headless, optionally driven by a script; returns the exit code.</summary>
    public static int RunHeadless(string? script, Action? sceneLoaded = null)
    {
        using var world = new World();
        var scene = KestrelScene.Build(world, AssetsRoot);
        sceneLoaded?.Invoke();
        return HeadlessHost.Run(scene, script);
    }
}
