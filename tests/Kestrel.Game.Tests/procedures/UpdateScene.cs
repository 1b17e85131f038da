/*
 * Builds a small game world around three folders in one temporary place: packaged files, the
 * read-write folder and the folder the server publishes from. A test packages files, starts the
 * server if it needs one, publishes, calls Launch and then steps frames until its condition holds.
 * Launch wires the components and procedures but runs no frame itself. The folders outlive a
 * world, so launching again over them acts as the next start of the same installation. The
 * language service and the platform overrides are static, so disposal resets them.
 */
using System.Text;
using System.Text.Json;
using Kestrel.ChatServer.Development;
using Kestrel.Definition;
using Kestrel.Engine;
using Kestrel.Framework;
using Kestrel.Framework.DataTable;
using Kestrel.Framework.Procedure;
using Kestrel.Framework.Resource;
using Kestrel.Framework.WebRequest;
using Kestrel.Game.Tests.cases;
using Kestrel.Game.Tests.core;
using Kestrel.Procedure;
using Kestrel.Utils;
using Kestrel.Protocol;

namespace Kestrel.Game.Tests.procedures;

/// <summary>
/// A headless launch of the updatable route: the real event bus, web-request pool, download manager, resource
/// manager in updatable mode over a packaged folder and a read-write folder, data tables and procedure machine, with
/// a version server on loopback serving a published update folder.
/// </summary>
internal sealed class UpdateScene : IAsyncDisposable
{
    public const string DramaAsset = "Assets/Project/DataTables/DramaConfig.bytes";

    /// <summary>
    /// Holds all three folders; it is disposed last, after the world and the server that use them.
    /// </summary>
    private readonly TempFolder _folder = new();

    public UpdateScene()
    {
        // the built English texts, as the host loads them before the launch
        Localization.LocalizationService.Reset();
        Localization.LocalizationService.SetLanguage(Localization.LocalizationService.English);
        Kestrel.Hosting.KestrelScene.LoadTranslations(Path.Combine(AppContext.BaseDirectory, "assets"));
        Directory.CreateDirectory(PackagedPath);
        Directory.CreateDirectory(UpdatePath);
    }

    public string PackagedPath => Path.Combine(_folder.Path, "packaged");

    public string ReadWritePath => Path.Combine(_folder.Path, "readwrite");

    public string UpdatePath => Path.Combine(_folder.Path, "update");

    /// <summary>
    /// Null until StartServerAsync has run; Launch also works without it.
    /// </summary>
    public DevelopmentServicesHost? Server { get; private set; }

    /// <summary>
    /// Not set until Launch. Resource, Procedures and BuiltinData are set there too and are
    /// replaced by each launch.
    /// </summary>
    public World World { get; private set; } = null!;

    public ResourceComponent Resource { get; private set; } = null!;

    public ProcedureComponent Procedures { get; private set; } = null!;

    public BuiltinDataComponent BuiltinData { get; private set; } = null!;

    /// <summary>
    /// Makes rows with ids 1 to caseCount; the first row gets 1 in its third value and the others
    /// 0. Parsing a text row and writing it back as bytes gives the binary form that is then framed
    /// into one table.
    /// </summary>
    public static byte[] CaseTable(int caseCount)
    {
        var rows = new List<byte[]>();
        for (int id = 1; id <= caseCount; id++)
        {
            var row = new DRDramaConfig();
            Assert.True(row.ParseDataRow(CaseScene.Row(id, id, id == 1 ? 1 : 0, "3,3"), null));
            rows.Add(row.ToBytes());
        }

        return TableFraming.Frame(rows);
    }

    public void Package(string assetName, byte[] bytes)
    {
        string full = Path.Combine(PackagedPath, assetName);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    /// <summary>Publishes the resources into the served folder, as the content tool does.</summary>
    public VersionInfo Publish(int resourceVersion, IDictionary<string, byte[]> resources, bool forceUpdate = false)
    {
        // The list is written first because the version file below has to carry its lengths and
        // hash codes.
        var list = ResourcePublisher.Publish(resources, resourceVersion, Path.Combine(UpdatePath, UpdateEndpoints.ResourcesFolderName));
        var info = new VersionInfo
        {
            ForceUpdateGame = forceUpdate,
            InternalResourceVersion = resourceVersion,
            UpdatePrefixUri = UpdateEndpoints.ResourcesFolderName,
            VersionListLength = list.Length,
            VersionListHashCode = list.HashCode,
            VersionListCompressedLength = list.CompressedLength,
            VersionListCompressedHashCode = list.CompressedHashCode,
        };
        // Publishing again overwrites this file, so the server offers the latest version.
        File.WriteAllText(Path.Combine(UpdatePath, UpdateEndpoints.VersionFileName), JsonSerializer.Serialize(info));
        return info;
    }

    public async Task StartServerAsync(bool dropFirstDownload = false)
    {
        Server = await DevelopmentServicesHost.StartAsync(new DevelopmentOptions { UpdateFolder = UpdatePath, DropFirstResourceDownload = dropFirstDownload });
    }

    /// <summary>Builds the world and the procedure machine; the launch begins with the first step.</summary>
    public void Launch(ObjectTemplate? loadingPage = null, ObjectTemplate? forceUpdatePopup = null, string? checkVersionUrl = null, ProcedureBase? entrance = null)
    {
        // Fixes the platform, so the platform path does not depend on the machine that runs the
        // tests.
        Application.PlatformOverride = RuntimePlatform.LinuxPlayer;
        World = new World();
        var root = new GameObject("Kestrel");
        root.AddComponent<GameEntry>();
        root.AddComponent<EventComponent>();
        root.AddComponent<WebRequestComponent>().Timeout = 10f;
        root.AddComponent<DownloadComponent>().Timeout = 10f;
        Resource = root.AddComponent<ResourceComponent>();
        Resource.ResourceMode = ResourceMode.Updatable;
        Resource.ReadOnlyPath = PackagedPath;
        Resource.ReadWritePath = ReadWritePath;
        root.AddComponent<DataTableComponent>();
        BuiltinData = root.AddComponent<BuiltinDataComponent>();
        // Only null falls back to the server's address; an empty text is kept and means a build
        // without an address. With no server started, the fallback points at port 1 on loopback.
        string url = checkVersionUrl ?? $"http://{Server?.Host ?? "127.0.0.1:1"}/update/{{0}}/version.json";
        BuiltinData.BuildInfoTextAsset = new TextAsset("BuildInfo", Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new BuildInfo { CheckVersionUrl = url })));
        BuiltinData.SetTemplates(loadingPage, forceUpdatePopup);
        // Reads the build info, so the text asset has to be set before this call.
        BuiltinData.InitBuildInfo();
        Procedures = root.AddComponent<ProcedureComponent>();
        var procedures = new List<ProcedureBase>
        {
            new ProcedureCheckVersion(), new ProcedureUpdateVersion(), new ProcedureCheckResources(), new ProcedureUpdateResources(), new ProcedurePreload(),
        };
        if (entrance is not null)
        {
            procedures.Add(entrance);
        }

        // A given entrance is added to the list and started first; otherwise the route begins at
        // the version check.
        Procedures.SetProcedures(procedures, entrance?.GetType() ?? typeof(ProcedureCheckVersion));
    }

    public ProcedureBase? Current => Procedures.CurrentProcedure;

    /// <summary>The next start of the same installation: a new world over the same folders.</summary>
    public void Relaunch(ObjectTemplate? loadingPage = null)
    {
        // Keeps the folders and the server. The new launch uses the default address and has no
        // popup template.
        World.Dispose();
        Launch(loadingPage);
    }

    public void Step() => World.Step(1 / 60.0);

    /// <summary>Steps frames until the condition holds, noting every procedure passed through.</summary>
    public void StepUntil(Func<bool> condition, string what, List<string>? route = null, double seconds = 10)
    {
        // The limit is real time and not game time, since the server answers over a real
        // connection however many frames are stepped.
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, $"timed out waiting until {what}; at {Current?.GetType().Name}");
            Step();
            string? name = Current?.GetType().Name;
            // Names are noted after a frame, and a repeat of the last name is skipped. A procedure
            // entered and left within one frame would not appear.
            if (route is not null && name is not null && (route.Count == 0 || route[^1] != name))
            {
                route.Add(name);
            }

            // Gives the server and the downloads time to work between frames.
            Thread.Sleep(1);
        }
    }

    public async ValueTask DisposeAsync()
    {
        // World is null if the test failed before Launch, hence the null check.
        World?.Dispose();
        Localization.LocalizationService.Reset();
        Application.PlatformOverride = null;
        Application.ReachabilityOverride = null;
        if (Server is not null)
        {
            await Server.DisposeAsync();
        }

        _folder.Dispose();
    }
}
