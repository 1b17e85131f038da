/*
 * Builds and drives a complete chat scene for tests: in-memory tables, settings, case progress,
 * web requests and the chat component. The constructor only assembles the components; Started must
 * follow, as it loads the tables, initialises the data and subscribes the recorders. After that
 * AskAndWait sends a question and steps frames until Received or Failed grows, while Log keeps the
 * order of the chat's events. Localisation and PlayerPrefs are static state, so they are set up on
 * construction and reset on disposal.
 */
using System.Text;
using Kestrel.Engine;
using Kestrel.Framework;
using Kestrel.Framework.DataTable;
using Kestrel.Framework.Resource;
using Kestrel.Framework.WebRequest;
using Kestrel.Game.Tests.core;
using Kestrel.GamePlay;
using Kestrel.GamePlay.Drama;
using Kestrel.Localization;
using KS;

namespace Kestrel.Game.Tests.chat;

/// <summary>
/// A headless scene with what a question travels through: the event bus, the settings store, the two tables, the
/// case progress, the web-request pool with the streaming helper, and the chat. Case 3 is open with two suspects,
/// "Role/Alder" (1) and "Role/Bertha" (2). The tests' English and Chinese tables are loaded; the language is English.
/// </summary>
internal sealed class ChatScene : IDisposable
{
    public const string Key = "k3str3l!";
    public const string Iv = "iv-8byte";
    /// <summary>
    /// Case 3 is unlocked and has culprit 2; case 4 is locked, comes second and has a single
    /// suspect, so it can serve as the locked case.
    /// </summary>
    public const string DramaTable = "3\tTitle/3\tDesc/3\tContent/3\t1\t1\tRole/Alder,Role/Bertha\t5,5\t2\tReason/3\n"
        + "4\tTitle/4\tDesc/4\tContent/4\t0\t2\tRole/Cole\t5\t1\tReason/4\n";

    /// <summary>
    /// Keeps the preferences in a folder of their own, so runs do not see each other's values.
    /// </summary>
    private readonly TempFolder _prefs = new();
    private readonly Dictionary<string, byte[]> _assets = new(StringComparer.Ordinal);

    public ChatScene(ISettingHelper? settings = null, string? code = null, bool withGlobalRow = true, string host = "127.0.0.1:9")
    {
        PlayerPrefs.Open(_prefs.Path);
        // Clears whatever language and tables an earlier test left in the static service before
        // loading this scene's.
        LocalizationService.Reset();
        LocalizationService.SetLanguage(LocalizationService.English);
        string dir = Path.Combine(AppContext.BaseDirectory, "chat", "Localization");
        LocalizationService.LoadTable(LocalizationService.English, File.ReadAllText(Path.Combine(dir, "English.txt")));
        LocalizationService.LoadTable(LocalizationService.Chinese, File.ReadAllText(Path.Combine(dir, "Chinese.txt")));

        _assets["DramaConfig.txt"] = Encoding.UTF8.GetBytes(DramaTable);
        // Unless a test passes its own text, the code cell is the Base64 form of the key, four
        // asterisks and the IV, in that order.
        code ??= Convert.ToBase64String(Encoding.UTF8.GetBytes(Key + "****" + Iv));
        // Without the global row the table still loads but has only a comment line, which lets a
        // test cover a missing configuration row.
        _assets["GlobalConfig.txt"] = Encoding.UTF8.GetBytes(withGlobalRow ? $"1\t{code}\t{{}}\n" : "# no rows\n");

        Settings = settings ?? new MemorySettingHelper();
        World = new World();
        Root = new GameObject("Kestrel");
        Root.AddComponent<GameEntry>();
        Event = Root.AddComponent<EventComponent>();
        var setting = Root.AddComponent<SettingComponent>();
        setting.SetSettingHelper(Settings);
        var tables = Root.AddComponent<DataTableComponent>();
        tables.SetResourceLoader(new AssetLoader(_assets));
        WebRequest = Root.AddComponent<WebRequestComponent>();
        ChatComponent.SetUpWebRequest(WebRequest);
        Root.AddComponent<GameComponent>();
        Drama = Root.AddComponent<DramaComponent>();
        Chat = Root.AddComponent<ChatComponent>();
        // Both addresses are the same, so requests reach the test's server whichever host the chat
        // selects.
        Chat.ReleaseHostUrl = host;
        Chat.TestHostUrl = host;
    }

    public ISettingHelper Settings { get; }

    public World World { get; }

    public GameObject Root { get; }

    public EventComponent Event { get; }

    public WebRequestComponent WebRequest { get; }

    public DramaComponent Drama { get; }

    public ChatComponent Chat { get; }

    public List<string> Log { get; } = new();

    public List<MessageInfo> Received { get; } = new();

    public List<MessageInfo> Failed { get; } = new();

    /// <summary>The first frame, the tables, the data initialisation, and a recorder of the chat's events.</summary>
    public ChatScene Started()
    {
        // Runs a first frame so the components have started before any table is created.
        Step();
        // The asset loader answers inside the call, so the rows are present when Drama.Init and
        // Chat.Init run just below; the tables must stay ahead of them.
        GameEntry.DataTable.CreateDataTable<DRDramaConfig>().ReadData("DramaConfig.txt");
        GameEntry.DataTable.CreateDataTable<DRGlobalConfig>().ReadData("GlobalConfig.txt");
        Drama.Init();
        Chat.Init();
        Event.Subscribe(ChatSentEventArgs.EventId, (_, e) => Log.Add("sent " + ((ChatSentEventArgs)e).MsgId));
        Event.Subscribe(ChatUpdatedEventArgs.EventId, (_, e) => Log.Add("piece [" + ((ChatUpdatedEventArgs)e).ChatContent + "]"));
        Event.Subscribe(ChatReceivedEventArgs.EventId, (_, e) =>
        {
            var m = ((ChatReceivedEventArgs)e).MsgInfo!;
            // AskAndWait counts this list together with Failed, so without these subscriptions it
            // would run into its timeout.
            Received.Add(m);
            Log.Add("received [" + m.Content + "]");
        });
        Event.Subscribe(ChatFailedEventArgs.EventId, (_, e) =>
        {
            var m = ((ChatFailedEventArgs)e).SourceMsgInfo!;
            Failed.Add(m);
            Log.Add("failed " + m.MsgId);
        });
        Step();
        return this;
    }

    /// <summary>A question to suspect <paramref name="roleId"/> of case 3, as the chat screen builds it.</summary>
    public static MessageInfo Question(string text, int roleId = 2) => new()
    {
        SenderId = 3,
        Sender = "Detective",
        ReceiverId = roleId,
        Receiver = LocalizationService.GetTranslation(roleId == 2 ? "Role/Bertha" : "Role/Alder"),
        Content = text,
        IsSent = true,
    };

    /// <summary>
    /// World time moves by a fixed sixtieth of a second per call, however much real time has
    /// passed.
    /// </summary>
    public void Step() => World.Step(1 / 60.0);

    /// <summary>Steps frames until the condition holds; fails after a few seconds of real time.</summary>
    public void StepUntil(Func<bool> condition, string what)
    {
        // The limit is in real time because replies depend on work outside the world clock. The
        // short sleep in the loop gives that work time to run between frames.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, $"timed out waiting until {what}");
            Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Sends a question and steps until its reply or failure has been delivered.</summary>
    public MessageInfo AskAndWait(string text, int roleId = 2)
    {
        var q = Question(text, roleId);
        // Counted before sending, so a failure reported during the Chat call itself still ends the
        // wait.
        int before = Received.Count + Failed.Count;
        Chat.Chat(q);
        StepUntil(() => Received.Count + Failed.Count > before, "the question is answered or fails");
        return q;
    }

    public MessageData? Stored(string msgId) => GameEntry.Setting.GetObject<MessageData>(string.Format(ChatComponent.ChatMsgKey, msgId));

    /// <summary>
    /// Reads the message ids kept for one conversation straight from the store, so a test can check
    /// what was saved and not just what was announced.
    /// </summary>
    public List<string>? StoredList(string conversationKey)
        => GameEntry.Setting.GetObject<List<string>>(string.Format(ChatComponent.ChatMsgListKey, conversationKey));

    public void Dispose()
    {
        // The world goes first, while the preferences are still open, and the folder last, once
        // PlayerPrefs no longer uses it.
        World.Dispose();
        LocalizationService.Reset();
        PlayerPrefs.Reset();
        _prefs.Dispose();
    }

    private sealed class AssetLoader(Dictionary<string, byte[]> assets) : IResourceLoader
    {
        /// <summary>
        /// Answers before returning, from the dictionary alone; the asset type and priority play no
        /// part. An unknown name reports NotExist if the caller gave a failure callback, and
        /// otherwise passes silently.
        /// </summary>
        public void LoadAsset(string assetName, Type? assetType, int priority, LoadAssetCallbacks callbacks, object? userData)
        {
            if (assets.TryGetValue(assetName, out var bytes))
            {
                callbacks.Success(assetName, new TextAsset(assetName, bytes), 0f, userData);
            }
            else
            {
                callbacks.Failure?.Invoke(assetName, LoadResourceStatus.NotExist, "no such asset", userData);
            }
        }
    }
}
