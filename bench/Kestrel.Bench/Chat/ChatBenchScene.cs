/*
 * Builds a game world without a window, with a chat component that talks to the given host, and
 * takes it down again in Dispose. Callers send a question with Ask and then call Step repeatedly,
 * because the world advances only when stepped, a sixtieth of a second at a time. Preferences and
 * localization are static state that the constructor sets and Dispose resets, so only one scene
 * should be alive at a time.
 */
using System.Text;
using Kestrel.Engine;
using Kestrel.Framework;
using Kestrel.Framework.DataTable;
using Kestrel.Framework.Resource;
using Kestrel.Framework.WebRequest;
using Kestrel.GamePlay;
using Kestrel.GamePlay.Drama;
using Kestrel.Localization;

namespace Kestrel.Bench.Chat;

/// <summary>A headless world with the whole question path: events, settings, tables, case progress, pool, chat.</summary>
internal sealed class ChatBenchScene : IDisposable
{
    private const string Key = "k3str3l!";
    private const string Iv = "iv-8byte";
    /// <summary>
    /// A new folder name for each scene keeps stored preferences from leaking between runs.
    /// </summary>
    private readonly string _prefs = Path.Combine(Path.GetTempPath(), "kestrel-bench-" + Guid.NewGuid().ToString("N"));

    public ChatBenchScene(string host)
    {
        Directory.CreateDirectory(_prefs);
        PlayerPrefs.Open(_prefs);
        LocalizationService.Reset();
        LocalizationService.SetLanguage(LocalizationService.English);
        // Tab-separated table rows served from memory, under the names passed to ReadData below.
        // The GlobalConfig cell is Key, four asterisks and Iv, encoded together as Base64; the
        // doubled braces come out as a plain {}.
        var assets = new Dictionary<string, byte[]>
        {
            ["DramaConfig.txt"] = Encoding.UTF8.GetBytes("3\tT\tD\tC\t1\t1\tRole/A,Role/B\t5,5\t2\tR\n"),
            ["GlobalConfig.txt"] = Encoding.UTF8.GetBytes($"1\t{Convert.ToBase64String(Encoding.UTF8.GetBytes(Key + "****" + Iv))}\t{{}}\n"),
        };

        World = new World();
        var root = new GameObject("Kestrel");
        root.AddComponent<GameEntry>();
        Event = root.AddComponent<EventComponent>();
        root.AddComponent<SettingComponent>().SetSettingHelper(new MemorySettingHelper());
        root.AddComponent<DataTableComponent>().SetResourceLoader(new Loader(assets));
        WebRequest = root.AddComponent<WebRequestComponent>();
        ChatComponent.SetUpWebRequest(WebRequest);
        WebRequest.Timeout = 0f;
        root.AddComponent<GameComponent>();
        var drama = root.AddComponent<DramaComponent>();
        Chat = root.AddComponent<ChatComponent>();
        Chat.ReleaseHostUrl = host;
        Chat.TestHostUrl = host;

        // The components get one step before they are used. The tables are then read before the
        // Init calls, and Loader answers inside the call, so no further step is needed in between.
        Step();
        GameEntry.DataTable.CreateDataTable<DRDramaConfig>().ReadData("DramaConfig.txt");
        GameEntry.DataTable.CreateDataTable<DRGlobalConfig>().ReadData("GlobalConfig.txt");
        drama.Init();
        Chat.Init();
        Chat.StartSession();
    }

    public World World { get; }

    public EventComponent Event { get; }

    public WebRequestComponent WebRequest { get; }

    public ChatComponent Chat { get; }

    /// <summary>
    /// Searched for again at each access, so callers that use it often should keep the result.
    /// </summary>
    public SSEWebRequestAgentHelper Helper => WebRequest.GetComponentInChildren<SSEWebRequestAgentHelper>()!;

    public void Step() => World.Step(1 / 60.0);

    public MessageInfo Ask(string text)
    {
        var q = new MessageInfo { SenderId = 3, Sender = "Detective", ReceiverId = 2, Receiver = "B", Content = text, IsSent = true };
        Chat.Chat(q);
        return q;
    }

    public void Dispose()
    {
        World.Dispose();
        LocalizationService.Reset();
        PlayerPrefs.Reset();
        // A leftover temporary folder is tolerated: an IOException here must not turn a finished
        // run into a failed one.
        try
        {
            Directory.Delete(_prefs, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private sealed class Loader(Dictionary<string, byte[]> assets) : IResourceLoader
    {
        /// <summary>
        /// Reports success before returning. A name that is not in the dictionary throws
        /// KeyNotFoundException instead of reaching the callbacks.
        /// </summary>
        public void LoadAsset(string assetName, Type? assetType, int priority, LoadAssetCallbacks callbacks, object? userData)
            => callbacks.Success(assetName, new TextAsset(assetName, assets[assetName]), 0f, userData);
    }
}
