/*
 * Measures one world step, and one read of a state machine's data, after everything has settled.
 * Setup puts the two components on one object, starts eight machines and runs ten frames; Frame
 * then repeats the same step. Each machine's Counting state adds one per update to the counter it
 * registered as Count, the name ReadData looks up.
 */
using BenchmarkDotNet.Attributes;
using Kestrel.Engine;
using Kestrel.Framework;
using Kestrel.Framework.Fsm;
using Kestrel.Framework.Procedure;

namespace Kestrel.Bench.Procedure;

/// <summary>
/// A frame with the procedure machine and eight running state machines, in steady state: should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class ProcedureFrameBenchmarks
{
    private World _world = null!;
    private IFsm<ProcedureFrameBenchmarks>? _fsm;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        var root = new GameObject("Framework");
        var procedure = root.AddComponent<ProcedureComponent>();
        var fsms = root.AddComponent<FsmComponent>();
        procedure.SetProcedures([new Idle()], typeof(Idle));
        for (int i = 0; i < 8; i++)
        {
            // The field is overwritten on each turn, so ReadData ends up reading the last machine,
            // m7.
            _fsm = fsms.CreateFsm($"m{i}", this, new Counting());
            _fsm.Start<Counting>();
        }

        for (int i = 0; i < 10; i++)
        {
            _world.Step(1.0 / 60);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public void Frame() => _world.Step(1.0 / 60);

    [Benchmark]
    public int ReadData() => _fsm!.GetData<VarInt32>("Count")!;

    private sealed class Idle : ProcedureBase
    {
        protected override void OnUpdate(IFsm<IProcedureManager> procedureOwner, float elapseSeconds, float realElapseSeconds)
        {
        }
    }

    private sealed class Counting : FsmState<ProcedureFrameBenchmarks>
    {
        private VarInt32? _count;

        protected override void OnEnter(IFsm<ProcedureFrameBenchmarks> fsm)
        {
            // Kept in a field as well as handed to the machine, so OnUpdate can raise Value
            // without looking the counter up by name in each frame.
            _count = new VarInt32();
            fsm.SetData("Count", _count);
        }

        protected override void OnUpdate(IFsm<ProcedureFrameBenchmarks> fsm, float elapseSeconds, float realElapseSeconds)
            => _count!.Value++;
    }
}
