/*
 * Runs a World for one frame with a logger in its stages and compares the log with the expected
 * order. Procedure, behaviour, hook, event handler, dispatcher action, coroutine and tween all
 * append to the static s_Log. A first step lets the entrance procedure enter; the log is then
 * cleared, the one-off work is set up, and the second step is the one compared.
 */
using System.Collections;
using Kestrel.Common;
using Kestrel.Engine;
using Kestrel.Engine.Tweening;
using Kestrel.Framework;
using Kestrel.Framework.Procedure;
using ProcedureOwner = Kestrel.Framework.Fsm.IFsm<Kestrel.Framework.Procedure.IProcedureManager>;

namespace Kestrel.Game.Tests.Frame;

/// <summary>One frame, end to end: every stage of the loop runs once, in the loop's order.</summary>
public sealed class FrameOrderTests : IDisposable
{
    /// <summary>
    /// Static so that the nested classes, which hold no reference to the test, can write to it. It
    /// outlives a test instance, so the constructor clears it.
    /// </summary>
    private static readonly List<string> s_Log = new();
    private readonly World _world = new();

    public FrameOrderTests() => s_Log.Clear();

    public void Dispose() => _world.Dispose();

    private sealed class LoggingProcedure : ProcedureBase
    {
        protected override void OnUpdate(ProcedureOwner procedureOwner, float elapseSeconds, float realElapseSeconds)
            => s_Log.Add("procedure");
    }

    private sealed class GameBehaviour : Behaviour
    {
        protected override void Update() => s_Log.Add("update");

        protected override void LateUpdate() => s_Log.Add("late-update");
    }

    /// <summary>
    /// Supplies the "input", "layout" and "render" entries, which no other logger here writes.
    /// </summary>
    private sealed class Hook : IFrameHook
    {
        public void OnFramePhase(FramePhase phase) => s_Log.Add(phase.ToString().ToLowerInvariant());
    }

    private sealed class PingEventArgs : GameEventArgs
    {
        /// <summary>
        /// Must be the id used in Subscribe below, or the fired event would not reach its handler.
        /// </summary>
        public override int Id => EventIds.Of<PingEventArgs>();

        public override void Clear()
        {
        }
    }

    [Fact]
    public void Stages_run_in_the_loop_order()
    {
        // created in an order unlike the frame's, to show the frame does not depend on creation order
        var game = new GameObject("Game").AddComponent<GameBehaviour>();
        var dispatcher = new GameObject("Dispatcher").AddComponent<MainThreadDispatcher>();
        var bus = new GameObject("Event").AddComponent<EventComponent>();
        var procedures = new GameObject("Procedure").AddComponent<ProcedureComponent>();
        procedures.SetProcedures(new ProcedureBase[] { new LoggingProcedure() }, typeof(LoggingProcedure));
        _world.AddHook(new Hook());
        bus.Subscribe(EventIds.Of<PingEventArgs>(), (_, _) => s_Log.Add("event"));

        _world.Step(1 / 60.0); // the entrance procedure enters at the end of this frame
        s_Log.Clear();

        // Fired before the step, yet expected after "procedure": the event waits in the queue
        // until the frame delivers it.
        bus.Fire(this, ReferencePool.Acquire<PingEventArgs>());
        dispatcher.Enqueue(() => s_Log.Add("dispatcher"));
        game.StartCoroutine(Routine());
        Tweens.To(() => 0f, _ => { }, 1f, 10f).OnUpdate(() => s_Log.Add("tween"));

        _world.Step(1 / 60.0);
        // The whole list is compared, so a stage that runs twice or not at all fails just like one
        // out of order.
        Assert.Equal(new[]
        {
            "input", "procedure", "event", "dispatcher", "update", "routine", "tween", "late-update", "end-of-frame", "layout", "render",
        }, s_Log);

        static IEnumerator Routine()
        {
            // Holds "routine" back until the frame resumes the coroutine, which is expected after
            // "update".
            yield return null;
            s_Log.Add("routine");
            yield return WaitForEndOfFrame.Instance;
            s_Log.Add("end-of-frame");
        }
    }
}
