using Kestrel.ChatServer.Hosting;
using Kestrel.Engine;
using Kestrel.Framework;
using Kestrel.Hosting;

namespace Kestrel.Desktop;

/// <summary>
/// Gets the game ready to run: the scene settings with the chat host filled in, and the embedded chat server
/// started on loopback unless the player named a server of their own.
/// </summary>
public sealed class GameLauncher : IAsyncDisposable
{
    private ChatServerHost? _server;

    private GameLauncher()
    {
    }

    /// <summary>The folder of the packaged assets beside the executable.</summary>
    public static string AssetsRoot => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>The chat host the game talks to.</summary>
    public string ChatHost { get; private set; } = string.Empty;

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
            var server = new ChatServerOptions
            {
                GlobalTablePath = Path.Combine(AssetsRoot, "Assets", "Project", "DataTables", "GlobalConfig.bytes"),
                KnowledgePath = Path.Combine(AssetsRoot, "Assets", "Project", "ChatKnowledge"),
            };
            // the embedded server takes its settings (brain, language model, piece delay...) from the scene settings too
            settings.GetSection(ChatServerOptions.SectionName).Bind(server);
            launcher._server = await ChatServerHost.StartAsync(server).ConfigureAwait(false);
            launcher.ChatHost = launcher._server.Host;
        }

        // the chat component reads its hosts when it wakes: both point at the server in use
        var overrides = new List<string>(options.SceneOverrides) { $"Chat.ReleaseHost={launcher.ChatHost}", $"Chat.TestHost={launcher.ChatHost}" };
        SceneSettings.Current = SceneSettings.Load(commandLine: overrides);
        return launcher;
    }

    public async ValueTask DisposeAsync()
    {
        if (_server is not null)
        {
            await _server.DisposeAsync().ConfigureAwait(false);
            _server = null;
        }
    }

    /// <summary>Runs the game headless, optionally driven by a script; returns the exit code.</summary>
    public static int RunHeadless(string? script)
    {
        using var world = new World();
        var scene = KestrelScene.Build(world, AssetsRoot);
        return HeadlessHost.Run(scene, script);
    }
}
