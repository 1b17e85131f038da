using BenchmarkDotNet.Attributes;
using Kestrel.Common;
using Kestrel.Engine;
using Kestrel.Framework;
using Kestrel.Framework.DataTable;
using Kestrel.Framework.Fsm;
using Kestrel.Framework.Procedure;
using Kestrel.Framework.Resource;
using Kestrel.Framework.Sound;
using Kestrel.Framework.UI;
using Kestrel.Framework.WebRequest;

namespace Kestrel.Bench.Frame;

/// <summary>
/// One idle frame of the whole loop: every framework component present, a procedure running, the form groups
/// and sound groups in place, the web-request pool's agents free, the dispatcher empty. Must allocate nothing.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class IdleFrameBench
{
    private World _world = null!;

    private sealed class IdleProcedure : ProcedureBase
    {
    }

    [GlobalSetup]
    public void Setup()
    {
        // the settings component's default store lives in the data folder: keep the benchmark's away from the user's
        DataFolder.Override(Path.Combine(Path.GetTempPath(), "kestrel-bench-" + Environment.ProcessId));
        _world = new World();
        var root = new GameObject("Framework");
        T Add<T>() where T : Component, new()
        {
            var go = new GameObject(typeof(T).Name);
            go.Transform.SetParent(root.Transform);
            return go.AddComponent<T>();
        }

        Add<BaseComponent>();
        Add<ConfigComponent>();
        Add<DataNodeComponent>();
        Add<DataTableComponent>();
        Add<DebuggerComponent>();
        Add<DownloadComponent>();
        Add<EntityComponent>();
        Add<EventComponent>();
        Add<FsmComponent>();
        Add<NetworkComponent>();
        Add<ObjectPoolComponent>();
        var procedure = Add<ProcedureComponent>();
        Add<ResourceComponent>();
        Add<SceneComponent>();
        Add<SettingComponent>();
        var sound = Add<SoundComponent>();
        var ui = Add<UIComponent>();
        var web = Add<WebRequestComponent>();
        web.AgentCount = 4;
        Add<MainThreadDispatcher>();

        procedure.SetProcedures(new ProcedureBase[] { new IdleProcedure() }, typeof(IdleProcedure));
        foreach (var (name, depth) in new[] { ("Default", 0), ("Popup", 100), ("Guide", 200) })
        {
            ui.AddUIGroup(name, depth);
        }

        foreach (var group in new[] { "Music", "Sound", "UISound" })
        {
            sound.AddSoundGroup(group);
        }

        for (int i = 0; i < 120; i++)
        {
            _world.Step(1 / 60.0); // past the entrance procedure and every first-frame allocation
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public void IdleFrame() => _world.Step(1 / 60.0);
}
