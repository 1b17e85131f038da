using System.Text;
using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.Engine.UI.Testing;
using Kestrel.Framework;
using Kestrel.Framework.DataTable;
using Kestrel.Framework.Procedure;
using Kestrel.Framework.Resource;
using Kestrel.Framework.UI;
using Kestrel.Framework.WebRequest;
using Kestrel.Game.Tests.core;
using Kestrel.GamePlay;
using Kestrel.GamePlay.Drama;
using Kestrel.Localization;
using Kestrel.Procedure;
using Kestrel.UI;
using Kestrel.UI.Screens;
using Kestrel.UI.Templates;
using Kestrel.UI.Templates.Screens;
using Kestrel.Utils;

namespace Kestrel.Game.Tests.ui.Screens;

/// <summary>
/// A headless game with the real form manager (screens built from their templates), event system and input
/// driver, the case progress over a small case table, the chat in simulated mode and the game-play procedures.
/// Popups are stand-ins that write down what they were opened with; rewarded videos are driven by the test.
/// </summary>
internal sealed class ScreenScene : IDisposable
{
    /// <summary>Case 1 (three suspects, two questions each, culprit 2) is open; case 2 (four suspects) follows.</summary>
    public static readonly string[] DefaultCases =
    {
        CaseRow(1, 1, 1, "2,2,2", 2),
        CaseRow(2, 2, 0, "1,1,1,1", 1),
    };

    private readonly TempFolder _prefs = new();
    private readonly Dictionary<string, byte[]> _assets = new(StringComparer.Ordinal);

    /// <param name="addComponents">Adds more framework components to the root before the game entry looks them up.</param>
    public ScreenScene(string[]? cases = null, MemorySettingHelper? settings = null, Action<GameObject>? addComponents = null)
    {
        PlayerPrefs.Open(_prefs.Path);
        Application.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        LocalizationService.Reset();
        LocalizationService.SetLanguage(LocalizationService.English);
        LocalizationService.LoadTable(LocalizationService.English, string.Join("\n",
            "Case/1/Title\tThe Lighthouse",
            "Case/1/Content\t" + new string('s', 70),
            "Case/1/Role/1/Name\tAlder",
            "Case/1/Role/2/Name\tBertha",
            "Case/1/Role/3/Name\tCole",
            "UI/Chat/ChatTips/One\t{0} question left for {1}",
            "UI/Chat/ChatTips/Other\t{0} questions left for {1}",
            "UI/Role/ChatCount/One\tquestion left",
            "UI/Role/ChatCount/Other\tquestions left",
            "UI/Chat/ResolvedChatTips\tSolved: {0} has nothing more to say",
            "UI/Chat/ChatCountNoEnough\tNo questions left"));

        _assets["DramaConfig.txt"] = Encoding.UTF8.GetBytes(string.Join("\n", cases ?? DefaultCases));
        Settings = settings ?? new MemorySettingHelper();
        World = new World();
        Root = new GameObject("Kestrel");
        Root.AddComponent<GameEntry>();
        Event = Root.AddComponent<EventComponent>();
        Root.AddComponent<SettingComponent>().SetSettingHelper(Settings);
        Root.AddComponent<DataTableComponent>().SetResourceLoader(new AssetLoader(_assets));
        Resource = Root.AddComponent<ResourceComponent>();
        Resource.ReadOnlyPath = _prefs.Path;
        UI = Root.AddComponent<UIComponent>();
        UI.UIGroupHelperType = typeof(FormGroupHelper);
        WebRequest = Root.AddComponent<WebRequestComponent>();
        ChatComponent.SetUpWebRequest(WebRequest);
        Root.AddComponent<GameComponent>();
        Drama = Root.AddComponent<DramaComponent>();
        Chat = Root.AddComponent<ChatComponent>();
        Chat.IsMock = true;
        addComponents?.Invoke(Root);
        Events = new GameObject("EventSystem").AddComponent<EventSystem>();
        Input = new ManualInputDriver(Events);

        ScreenTemplates.Register(Resource);
        Resource.RegisterTemplate(AssetUtil.GetUIFormAsset("Popup/TipsPopup"), Popup("TipsPopup"));
        Resource.RegisterTemplate(AssetUtil.GetUIFormAsset("Popup/NetworkErrorPopup"), Popup("NetworkErrorPopup"));
        RewardedVideo.ReadyOverride = () => VideoReady;
        RewardedVideo.ShowOverride = (reward, scene) =>
        {
            VideoRequests.Add(scene);
            if (!VideoReady)
            {
                return false;
            }

            PendingReward = reward;
            return true;
        };

        Step();
        GameEntry.DataTable.CreateDataTable<DRDramaConfig>().ReadData("DramaConfig.txt");
        UI.AddUIGroup("Default", 0);
        UI.AddUIGroup("Popup", 100);
        Drama.Init();
        Chat.Init();
        Step();
    }

    public MemorySettingHelper Settings { get; }

    public World World { get; }

    public GameObject Root { get; }

    public EventComponent Event { get; }

    public ResourceComponent Resource { get; }

    public UIComponent UI { get; }

    public WebRequestComponent WebRequest { get; }

    public DramaComponent Drama { get; }

    public ChatComponent Chat { get; }

    public EventSystem Events { get; }

    public ManualInputDriver Input { get; }

    public ProcedureComponent? Procedures { get; private set; }

    /// <summary>Every popup opened, as "name: user data".</summary>
    public List<string> Popups { get; } = new();

    /// <summary>Whether a rewarded video is loaded.</summary>
    public bool VideoReady { get; set; }

    /// <summary>The ad scenes videos were asked for, in order.</summary>
    public List<string> VideoRequests { get; } = new();

    /// <summary>The reward of the video on screen; <see cref="FinishVideo"/> grants it.</summary>
    public Action? PendingReward { get; private set; }

    /// <summary>The row of a case: id, order, table unlock flag, suspect question counts and the culprit.</summary>
    public static string CaseRow(int id, int order, int unlocked, string counts, int answer)
    {
        int n = counts.Split(',').Length;
        string names = string.Join(",", Enumerable.Range(1, n).Select(i => $"Case/{id}/Role/{i}/Name"));
        return string.Join('\t', id.ToString(), $"Case/{id}/Title", $"Case/{id}/Desc", $"Case/{id}/Content",
            unlocked.ToString(), order.ToString(), names, counts, answer.ToString(), $"Case/{id}/Reason");
    }

    private ObjectTemplate Popup(string name) => new(name, go =>
    {
        var popup = go.AddComponent<RecordingPopup>();
        popup.Log = Popups;
        popup.PopupName = name;
    });

    public void FinishVideo()
    {
        var reward = Assert.IsType<Action>(PendingReward);
        PendingReward = null;
        reward();
    }

    /// <summary>Runs the game-play procedures from the case list.</summary>
    public ProcedureComponent StartProcedures(bool settle = true)
    {
        Procedures = Root.AddComponent<ProcedureComponent>();
        Procedures.SetProcedures(new ProcedureBase[]
        {
            new ProcedureMain(), new ProcedureDramaDetail(), new ProcedureInterrogate(), new ProcedureChat(), new ProcedureAnswer(), new ProcedureResult(),
        }, typeof(ProcedureMain));
        if (settle)
        {
            Settle();
        }

        return Procedures;
    }

    public T Current<T>() where T : ProcedureBase
    {
        Settle();
        return Assert.IsType<T>(Procedures!.CurrentProcedure);
    }

    /// <summary>Opens a screen the way its procedure does and lets it settle; returns its logic.</summary>
    public T Open<T>(string asset, object? userData) where T : BaseView
    {
        UI.OpenUI(asset, "Default", false, false, userData);
        Settle();
        return Screen<T>();
    }

    /// <summary>The open screen of a type in the "Default" group.</summary>
    public T Screen<T>() where T : BaseView
        => Assert.Single(UI.GetUIGroup("Default")!.GetAllUIForms().Select(f => f.Logic).OfType<T>());

    public void Close(BaseView view)
    {
        view.Close(true);
        Settle();
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            World.Step(1 / 60.0);
        }
    }

    /// <summary>A few frames for loads, queued events, layout and the end-of-frame routines to run.</summary>
    public void Settle() => Step(4);

    /// <summary>Steps through real-time waits (the scroll after 0.3 s) as frames of game time.</summary>
    public void StepSeconds(double seconds) => Step((int)Math.Ceiling(seconds * 60) + 1);

    public void Click(RectTransform element)
    {
        Input.MoveTo(element).Click();
        Step();
    }

    public void Click(Component element) => Click(element.GameObject.RectTransform!);

    public void Type(string text)
    {
        Input.Type(text);
        Step();
    }

    public void Dispose()
    {
        RewardedVideo.ReadyOverride = null;
        RewardedVideo.ShowOverride = null;
        World.Dispose();
        LocalizationService.Reset();
        PlayerPrefs.Reset();
        Application.ReachabilityOverride = null;
        _prefs.Dispose();
    }

    private sealed class AssetLoader(Dictionary<string, byte[]> assets) : IResourceLoader
    {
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
