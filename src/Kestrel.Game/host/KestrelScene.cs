using Kestrel.Ad;
using Kestrel.Analysis;
using Kestrel.Base;
using Kestrel.Common;
using Kestrel.Config;
using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.Framework;
using Kestrel.Framework.DataTable;
using Kestrel.Framework.Fsm;
using Kestrel.Framework.Procedure;
using Kestrel.Framework.Resource;
using Kestrel.Framework.Sound;
using Kestrel.Framework.UI;
using Kestrel.Framework.WebRequest;
using Kestrel.GamePlay;
using Kestrel.GamePlay.Drama;
using Kestrel.Native;
using Kestrel.Procedure;
using Kestrel.UI;
using Kestrel.UI.Ads;
using Kestrel.UI.Templates;
using Kestrel.UI.Templates.Screens;
using Kestrel.User;

namespace Kestrel.Hosting;

/// <summary>
/// The scene the game runs in: which components exist, in which order they are created, and the settings they get
/// from the scene settings file. The desktop window and the headless host both build it the same way.
/// </summary>
public sealed class KestrelScene
{
    public const string DefaultGroup = "Default";
    public const string PopupGroup = "Popup";
    public const string GuideGroup = "Guide";

    /// <summary>The resource mode that follows the build: updatable with a version server set, packaged without.</summary>
    public const string AutoResourceMode = "Auto";

    private KestrelScene(World world, GameObject root)
    {
        World = world;
        Root = root;
    }

    public World World { get; }

    public GameObject Root { get; }

    /// <summary>The root object of the form manager's forms; the window draws from here.</summary>
    public GameObject UIRoot { get; private set; } = null!;

    public EventSystem EventSystem { get; private set; } = null!;

    public AdPresentationOverlay AdOverlay { get; private set; } = null!;

    /// <summary>The desktop's keys: Enter sends in the chat, Escape closes a popup or goes back.</summary>
    public DesktopHabits Habits { get; private set; } = null!;

    /// <summary>Every procedure of the game, the launch first.</summary>
    public static ProcedureBase[] CreateProcedures() => new ProcedureBase[]
    {
        new ProcedureLaunch(), new ProcedureSDK(), new ProcedureSplash(), new ProcedureInitResources(),
        new ProcedureCheckVersion(), new ProcedureUpdateVersion(), new ProcedureCheckResources(), new ProcedureUpdateResources(), new ProcedurePreload(),
        new ProcedureInitData(), new ProcedureMain(), new ProcedureDramaDetail(), new ProcedureInterrogate(), new ProcedureChat(),
        new ProcedureAnswer(), new ProcedureResult(),
    };

    /// <summary>Builds the scene into the current world. <paramref name="assetsRoot"/> is the folder of the packaged assets.</summary>
    public static KestrelScene Build(World world, string assetsRoot)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.MakeCurrent();
        var scene = SceneSettings.Current;
        // the game's own adapters: every object through the game's JSON form, every setting encrypted
        FrameworkJson.SetJsonHelper(new JsonSettingHelper());
        DesktopJavaHandlers.RegisterAll();

        LoadTranslations(assetsRoot);
        var root = new GameObject("Kestrel");
        var result = new KestrelScene(world, root);
        var framework = Child(root, "Framework");
        var game = Child(root, "Game");

        framework.AddComponent<GameEntry>();
        var baseComponent = framework.AddComponent<BaseComponent>();
        baseComponent.EditorResourceMode = scene.GetSection("Base").GetBool("EditorResourceMode", false);
        framework.AddComponent<ConfigComponent>();
        framework.AddComponent<DataNodeComponent>();
        framework.AddComponent<DataTableComponent>();
        framework.AddComponent<DebuggerComponent>();
        framework.AddComponent<DownloadComponent>();
        framework.AddComponent<EntityComponent>();
        framework.AddComponent<EventComponent>();
        framework.AddComponent<FsmComponent>();
        framework.AddComponent<NetworkComponent>();
        framework.AddComponent<ObjectPoolComponent>();
        var procedure = framework.AddComponent<ProcedureComponent>();
        var resource = framework.AddComponent<ResourceComponent>();
        resource.ReadOnlyPath = assetsRoot;
        // "Auto" (the shipped default) leaves it to the launch: updatable when a version server is set, else packaged
        string configuredMode = scene.GetSection("Resource").GetString("ResourceMode", AutoResourceMode) ?? AutoResourceMode;
        if (string.Equals(configuredMode, AutoResourceMode, StringComparison.OrdinalIgnoreCase))
        {
            resource.ResourceMode = ResourceMode.Unspecified;
        }
        else if (Enum.TryParse<ResourceMode>(configuredMode, true, out var mode))
        {
            resource.ResourceMode = mode;
        }

        framework.AddComponent<SceneComponent>();
        var setting = framework.AddComponent<SettingComponent>();
        setting.SetSettingHelper(new EncryptedPrefsSettingHelper());
        var sound = framework.AddComponent<SoundComponent>();
        foreach (var group in new[] { "Music", "Sound", "UISound" })
        {
            sound.AddSoundGroup(group);
        }

        var ui = framework.AddComponent<UIComponent>();
        ui.UIGroupHelperType = typeof(FormGroupHelper);
        var webRequest = framework.AddComponent<WebRequestComponent>();
        webRequest.AgentCount = scene.GetSection("WebRequest").GetInt("AgentCount", 1);
        ChatComponent.SetUpWebRequest(webRequest);
        framework.AddComponent<MainThreadDispatcher>();

        game.AddComponent<AppComponent>();
        var builtinData = game.AddComponent<BuiltinDataComponent>();
        UI.Templates.PopupTemplates.Install(builtinData);
        game.AddComponent<UserComponent>();
        game.AddComponent<AdComponent>();
        game.AddComponent<RemoteConfigComponent>();
        game.AddComponent<AnalysisComponent>();
        game.AddComponent<GMComponent>();
        var drama = game.AddComponent<DramaComponent>();
        game.AddComponent<ChatComponent>();
        game.AddComponent<GameComponent>();

        // form groups: the case screens, the popups above them, the guides above those
        ui.AddUIGroup(DefaultGroup, 0);
        ui.AddUIGroup(PopupGroup, 1000);
        ui.AddUIGroup(GuideGroup, 2000);
        result.UIRoot = ui.InstanceRoot.GameObject;

        // the story picture of the open case sits behind every screen
        var storyRoot = GameObject.CreateUI("StoryPicture", result.UIRoot.Transform);
        storyRoot.Transform.SetAsFirstSibling();
        var pic = storyRoot.AddComponent<Image>();
        pic.PreserveAspect = true;
        storyRoot.SetActive(false);
        drama.StoryPicture = pic;

        // the simulated ad network's full-screen ads, above every form
        result.AdOverlay = AdPresentationOverlay.Create(result.UIRoot.Transform);

        result.EventSystem = root.AddComponent<EventSystem>();
        var habits = root.AddComponent<DesktopHabits>();
        habits.AdOverlay = result.AdOverlay;
        habits.Attach(result.EventSystem);
        result.Habits = habits;
        ScreenTemplates.Register(resource);
        PopupTemplates.Register(resource);

        // the start-up loading page stays over the whole launch; the case list removes it when it opens
        LoadingPageTemplate.CreateStartupPage(result.UIRoot.Transform);
        procedure.SetProcedures(CreateProcedures(), typeof(ProcedureLaunch));
        return result;
    }

    /// <summary>The asset path of one language's translation table.</summary>
    /// <summary>
    /// The application went to the background (true) or came back (false): the ads' return rule and the analytics
    /// back-ends hear it, as on a phone.
    /// </summary>
    public static void ApplicationPause(bool paused)
    {
        GameEntry.Ad?.OnApplicationPause(paused);
        GameEntry.Analysis?.OnApplicationPause(paused);
    }

    public static string TranslationAsset(string language) => "Assets/Project/Localization/" + language + ".txt";

    /// <summary>The translation tables the content build wrote, one per language, from the packaged assets.</summary>
    public static void LoadTranslations(string assetsRoot)
        => LoadTranslations(asset => Path.Combine(assetsRoot, asset));

    /// <summary>
    /// The translation tables, each from the file <paramref name="fileOf"/> gives for its asset path: the resource
    /// manager gives the downloaded copy first, so the texts of newly fetched cases replace the packaged ones.
    /// </summary>
    public static void LoadTranslations(Func<string, string?> fileOf)
    {
        ArgumentNullException.ThrowIfNull(fileOf);
        foreach (var language in new[] { "English", "Chinese" })
        {
            string? file = fileOf(TranslationAsset(language));
            if (file is not null && File.Exists(file))
            {
                Localization.LocalizationService.LoadTable(language, File.ReadAllText(file));
            }
            else
            {
                Kestrel.Utils.KestrelLogger.LogError($"The {language} texts are missing: {file ?? TranslationAsset(language)}");
            }
        }
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform);
        return go;
    }
}
