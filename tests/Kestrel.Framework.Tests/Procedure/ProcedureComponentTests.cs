/*
 * Checks how ProcedureComponent runs procedures as states of one machine in step with the world's
 * frames. The procedures and a probe behaviour write to one static log, with frame numbers or
 * elapsed times, so a test can read how they interleave. SetProcedures only registers the
 * procedures and the entrance; the entrance is entered at the end of a following step, so the
 * tests step the world before they expect a current procedure. Data passes from one procedure to
 * the next through the machine that both receive as their owner.
 */
using Kestrel.Engine;
using Kestrel.Framework.Fsm;
using Kestrel.Framework.Procedure;

namespace Kestrel.Framework.Tests.Procedure;

public sealed class ProcedureComponentTests : IDisposable
{
    /// <summary>
    /// Static so that the nested procedures and the probe can write without a reference to the
    /// test. It outlives a single test, which is why the constructor clears it.
    /// </summary>
    private static readonly List<string> s_Log = new();
    private readonly World _world = new();
    private readonly ProcedureComponent _procedure;

    public ProcedureComponentTests()
    {
        s_Log.Clear();
        _procedure = new GameObject("Framework").AddComponent<ProcedureComponent>();
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Its lines mark the start and the late part of a frame, to place procedure callbacks against.
    /// </summary>
    private sealed class Probe : Behaviour
    {
        protected override void Start() => s_Log.Add("probe start");

        protected override void LateUpdate() => s_Log.Add($"probe late {Time.FrameCount}");
    }

    public abstract class Logged : ProcedureBase
    {
        protected override void OnEnter(IFsm<IProcedureManager> procedureOwner)
        {
            base.OnEnter(procedureOwner);
            s_Log.Add($"{GetType().Name} enter {Time.FrameCount}");
        }

        protected override void OnUpdate(IFsm<IProcedureManager> procedureOwner, float elapseSeconds, float realElapseSeconds)
        {
            base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
            // Shows scaled then real seconds: a 0.1 step at time scale 0.5 logs "0.05/0.10".
            s_Log.Add($"{GetType().Name} update {elapseSeconds:0.00}/{realElapseSeconds:0.00}");
        }

        protected override void OnLeave(IFsm<IProcedureManager> procedureOwner, bool isShutdown)
        {
            base.OnLeave(procedureOwner, isShutdown);
            s_Log.Add($"{GetType().Name} leave{(isShutdown ? " shutdown" : string.Empty)}");
        }
    }

    public sealed class ProcedureLaunch : Logged;

    /// <summary>Changes on in its enter, as the data-initialising step of the launch does.</summary>
    public sealed class ProcedureInitData : Logged
    {
        protected override void OnEnter(IFsm<IProcedureManager> procedureOwner)
        {
            // The base call logs the enter before the change, so the log reads enter, leave, then
            // the next procedure's enter.
            base.OnEnter(procedureOwner);
            ChangeState<ProcedureMain>(procedureOwner);
        }
    }

    public sealed class ProcedureMain : Logged
    {
        /// <summary>
        /// Kept because SelectDrama is called from outside the callbacks, where no owner is passed
        /// in. It is null until the first enter, so SelectDrama must not be called earlier.
        /// </summary>
        private IFsm<IProcedureManager>? _procedureOwner;

        protected override void OnEnter(IFsm<IProcedureManager> procedureOwner)
        {
            base.OnEnter(procedureOwner);
            _procedureOwner = procedureOwner;
        }

        public void SelectDrama(int id)
        {
            // Stored before the change, because the change enters the detail procedure at once and
            // its enter reads this value.
            _procedureOwner!.SetData<VarInt32>("DramaId", id);
            ChangeState<ProcedureDramaDetail>(_procedureOwner);
        }
    }

    public sealed class ProcedureDramaDetail : Logged
    {
        public int DramaId { get; private set; }

        protected override void OnEnter(IFsm<IProcedureManager> procedureOwner)
        {
            base.OnEnter(procedureOwner);
            DramaId = procedureOwner.GetData<VarInt32>("DramaId")!;
        }
    }

    [Fact]
    public void The_entrance_is_entered_at_the_end_of_the_first_frame_after_every_component_started()
    {
        // the probe is made after the procedure component, so it starts after it
        new GameObject("Probe").AddComponent<Probe>();
        _procedure.SetProcedures([new ProcedureLaunch(), new ProcedureMain()], typeof(ProcedureLaunch));
        // Registering does not enter anything, even though the entrance is already known.
        Assert.Null(_procedure.CurrentProcedure);

        _world.Clock.TimeScale = 0.5f;
        _world.Step(0.1);

        // The entrance comes after the probe's late update in the same frame, so behaviours made
        // later than the component have started by then.
        Assert.Equal(["probe start", "probe late 1", "ProcedureLaunch enter 1"], s_Log);
        Assert.IsType<ProcedureLaunch>(_procedure.CurrentProcedure);

        s_Log.Clear();
        _world.Step(0.1);
        // From the second frame on, the procedure's update comes before late updates, and its time
        // counts scaled seconds.
        Assert.Equal(["ProcedureLaunch update 0.05/0.10", "probe late 2"], s_Log);
        Assert.Equal(0.05f, _procedure.CurrentProcedureTime, 5);
    }

    [Fact]
    public void A_procedure_that_changes_in_its_enter_is_never_updated_and_data_crosses_the_change()
    {
        _procedure.SetProcedures([new ProcedureInitData(), new ProcedureMain(), new ProcedureDramaDetail()], typeof(ProcedureInitData));
        _world.Step(0.1);
        _world.Step(0.1);

        // Both enters fall in frame 1. The second step updates only ProcedureMain, and
        // ProcedureInitData never gets an update line.
        Assert.Equal(
            ["ProcedureInitData enter 1", "ProcedureInitData leave", "ProcedureMain enter 1", "ProcedureMain update 0.10/0.10"],
            s_Log);

        _procedure.GetProcedure<ProcedureMain>()!.SelectDrama(4);

        var detail = Assert.IsType<ProcedureDramaDetail>(_procedure.CurrentProcedure);
        Assert.Equal(4, detail.DramaId);
        // The value stays in the machine after the detail procedure has read it.
        Assert.Equal(4, _procedure.ProcedureFsm!.GetData<VarInt32>("DramaId")!.Value);
        Assert.Equal(0f, _procedure.CurrentProcedureTime);
    }

    [Fact]
    public void Destroying_the_component_leaves_the_current_procedure_with_shutdown()
    {
        _procedure.SetProcedures([new ProcedureLaunch()], typeof(ProcedureLaunch));
        _world.Step(0.1);
        s_Log.Clear();

        // The destruction takes effect later in the step, not in this call, so the procedure still
        // gets one more update before it is left with the shutdown flag.
        EngineObject.Destroy(_procedure.GameObject);
        _world.Step(0.1);

        Assert.Equal(["ProcedureLaunch update 0.10/0.10", "ProcedureLaunch leave shutdown"], s_Log);
        Assert.Null(FrameworkRegistry.GetComponent<ProcedureComponent>());
    }

    [Fact]
    public void Procedures_given_by_type_name_after_the_first_frame_start_at_the_end_of_the_next()
    {
        // The first call names an entrance that is not in the set, the second a type that cannot
        // be found. Neither counts as having set procedures, since a valid call further down is
        // still accepted.
        Assert.Throws<ArgumentException>(() => _procedure.SetProcedures([new ProcedureMain()], typeof(ProcedureLaunch)));
        Assert.Throws<ArgumentException>(() => _procedure.SetProcedures(["Kestrel.Procedure.Nowhere"], "Kestrel.Procedure.Nowhere"));

        _world.Step(0.1);
        Assert.Null(_procedure.CurrentProcedure);

        // For nested types FullName joins the outer and inner names with a plus sign and carries
        // no assembly, so the lookup has to cope with both.
        _procedure.SetProcedures([typeof(ProcedureLaunch).FullName!, typeof(ProcedureMain).FullName!], typeof(ProcedureLaunch).FullName!);
        Assert.True(_procedure.HasProcedure<ProcedureMain>());
        Assert.False(_procedure.HasProcedure<ProcedureDramaDetail>());
        _world.Step(0.1);

        // Set after frame 1, the entrance still waits for the end of the next frame. Once
        // procedures are set, a second set is refused.
        Assert.Equal(["ProcedureLaunch enter 2"], s_Log);
        Assert.Throws<InvalidOperationException>(() => _procedure.SetProcedures([new ProcedureLaunch()], typeof(ProcedureLaunch)));
    }
}
