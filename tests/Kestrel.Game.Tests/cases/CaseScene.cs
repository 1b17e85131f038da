using Kestrel.Framework;
using Kestrel.Framework.DataTable;
using Kestrel.Framework.Resource;
using Kestrel.Framework.UI;
using Kestrel.Game.Tests.core;
using Kestrel.GamePlay.Drama;
using Kestrel.Utils;

namespace Kestrel.Game.Tests.cases;

/// <summary>
/// The app scene plus the data tables, the resource manager over a temporary packaged folder, the form manager with
/// the popup group, and the case progress, with the case table written as text rows and loaded the real way.
/// </summary>
internal sealed class CaseScene : IDisposable
{
    private readonly TempFolder _folder;

    public CaseScene(string[] caseRows, MemorySettingHelper? settings = null)
    {
        _folder = new TempFolder();
        _folder.Write("Assets/Project/DataTables/DramaConfig.txt", string.Join("\n", caseRows));
        Scene = new GameScene(settings);
        Resource = Scene.Root.AddComponent<ResourceComponent>();
        Resource.ReadOnlyPath = _folder.Path;
        DataTable = Scene.Root.AddComponent<DataTableComponent>();
        UI = Scene.Root.AddComponent<UIComponent>();
        Drama = Scene.Root.AddComponent<DramaComponent>();
        Scene.Started();
        UI.AddUIGroup("Popup", 100);

        bool loaded = false;
        Scene.Event.Subscribe(LoadDataTableSuccessEventArgs.EventId, (_, _) => loaded = true);
        DataTable.LoadDataTable("DramaConfig", AssetUtil.GetDataTableAsset("DramaConfig", false), this);
        Scene.StepUntil(() => loaded, "the case table loaded");
        Drama.Init();
    }

    public GameScene Scene { get; }

    public ResourceComponent Resource { get; }

    public DataTableComponent DataTable { get; }

    public UIComponent UI { get; }

    public DramaComponent Drama { get; }

    public MemorySettingHelper Settings => Scene.Settings;

    /// <summary>A case row in the text form: id, order, table unlock flag, suspect counts and the culprit.</summary>
    public static string Row(int id, int order, int unlocked, string counts = "3,3,3", int answer = 2)
    {
        int n = counts.Length == 0 ? 0 : counts.Split(',').Length;
        string names = string.Join(",", Enumerable.Range(1, n).Select(i => $"Case/{id}/Role/{i}/Name"));
        return string.Join('\t', id.ToString(), $"Case/{id}/Title", $"Case/{id}/Desc", $"Case/{id}/Content",
            unlocked.ToString(), order.ToString(), names, counts, answer.ToString(), $"Case/{id}/Reason");
    }

    public void Dispose()
    {
        Scene.Dispose();
        _folder.Dispose();
    }
}
