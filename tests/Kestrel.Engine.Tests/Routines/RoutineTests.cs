/*
 * Runs coroutines on a Host behaviour and checks in which frame each one goes on. StartCoroutine
 * runs a routine to its first yield at once, and World.Step then resumes it when what it yielded
 * is over. Steps and the local iterators write to the shared log with the frame number, so the
 * order of the entries is what most tests compare. The frame count starts at 0 and rises by one
 * with a step.
 */
using System.Collections;
using Kestrel.Engine;

namespace Kestrel.Engine.Tests.Routines;

public sealed class RoutineTests : IDisposable
{
    private const double Frame = 0.1;
    private readonly World _world = new();
    private readonly Host _host;
    private readonly List<string> _log = new();

    public RoutineTests()
    {
        // GameObject takes no world as an argument; _world is a field initializer and so already
        // exists when the host is made here.
        _host = new GameObject("host").AddComponent<Host>();
    }

    public void Dispose() => _world.Dispose();

    private sealed class Host : Behaviour
    {
        public List<string>? Log;

        protected override void LateUpdate() => Log?.Add("late");
    }

    /// <summary>
    /// Yields the given values in turn. An entry is logged before each yield and one at the end, so
    /// "step1" means that the first wait is over.
    /// </summary>
    private IEnumerator Steps(params object?[] yields)
    {
        for (int i = 0; i < yields.Length; i++)
        {
            _log.Add($"step{i}@{Time.FrameCount}");
            yield return yields[i];
        }

        _log.Add($"done@{Time.FrameCount}");
    }

    [Fact]
    public void Runs_to_the_first_yield_at_once_then_once_per_frame()
    {
        _host.StartCoroutine(Steps(null, null));
        Assert.Equal(new[] { "step0@0" }, _log);
        _world.Step(Frame);
        _world.Step(Frame);
        Assert.Equal(new[] { "step0@0", "step1@1", "done@2" }, _log);
    }

    [Fact]
    public void End_of_frame_resumes_after_late_update_of_the_same_frame()
    {
        _host.Log = _log;
        _world.Step(Frame);
        // Drops the "late" entry of frame 1, so the log starts with frame 2.
        _log.Clear();
        _host.StartCoroutine(Frames());
        _world.Step(Frame);
        _world.Step(Frame);
        Assert.Equal(new[] { "late", "eof@2", "late", "eof@3" }, _log);

        IEnumerator Frames()
        {
            // started between frames: the first end of frame is the next frame's
            yield return WaitForEndOfFrame.Instance;
            _log.Add($"eof@{Time.FrameCount}");
            // Resumes in the ordinary part of frame 3, early enough for the next wait to end in
            // that same frame, after "late".
            yield return null;
            yield return WaitForEndOfFrame.Instance;
            _log.Add($"eof@{Time.FrameCount}");
        }
    }

    [Fact]
    public void Real_time_wait_runs_while_the_time_scale_is_zero_and_game_time_wait_does_not()
    {
        _world.Clock.TimeScale = 0f;
        var real = _host.StartCoroutine(Steps(new WaitForSecondsRealtime(0.25f)));
        var game = _host.StartCoroutine(Steps(new WaitForSeconds(0.25f)));
        for (int i = 0; i < 10; i++)
        {
            _world.Step(Frame);
        }

        Assert.False(real.IsRunning);
        Assert.True(game.IsRunning);
        Assert.Contains("done@3", _log); // 0.3 s of real time is the first frame past 0.25 s

        // No game time has passed so far, so the wait still has its full 0.25 s ahead, and three
        // frames of 0.1 s cover it.
        _world.Clock.TimeScale = 1f;
        for (int i = 0; i < 3; i++)
        {
            _world.Step(Frame);
        }

        Assert.False(game.IsRunning);
    }

    [Fact]
    public void Nested_iterator_and_yielded_routine_are_waited_for()
    {
        _host.StartCoroutine(Outer());
        for (int i = 0; i < 6; i++)
        {
            _world.Step(Frame);
        }

        // A finished inner routine hands control back within the same frame: "done@2" and
        // "after-nested@2" share a frame, and so do "done@3" and "after-routine@3".
        Assert.Equal(new[] { "outer", "step0@0", "step1@1", "done@2", "after-nested@2", "step0@2", "done@3", "after-routine@3" }, _log);

        IEnumerator Outer()
        {
            _log.Add("outer");
            yield return Steps(null, null);
            _log.Add($"after-nested@{Time.FrameCount}");
            // A bare null would be taken for the whole params array and fail at its Length; the
            // explicit array yields one null.
            yield return _host.StartCoroutine(Steps(new object?[] { null }));
            _log.Add($"after-routine@{Time.FrameCount}");
        }
    }

    [Fact]
    public void Wait_until_checks_every_frame()
    {
        bool flag = false;
        var r = _host.StartCoroutine(Steps(new WaitUntil(() => flag)));
        _world.Step(Frame);
        _world.Step(Frame);
        Assert.True(r.IsRunning);
        // The lambda reads the variable itself, so the change is seen at the next check.
        flag = true;
        _world.Step(Frame);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void Stop_one_stop_all_and_deactivation_end_routines()
    {
        var a = _host.StartCoroutine(Forever());
        var b = _host.StartCoroutine(Forever());
        _host.StopCoroutine(a);
        Assert.False(a.IsRunning);
        Assert.True(b.IsRunning);
        _host.StopAllCoroutines();
        Assert.False(b.IsRunning);

        var c = _host.StartCoroutine(Forever());
        _host.Enabled = false; // disabling the behaviour alone keeps routines
        _world.Step(Frame);
        Assert.True(c.IsRunning);
        _host.GameObject.SetActive(false);
        Assert.False(c.IsRunning);
        // Stopped routines must also leave the scheduler, or they would pile up there.
        Assert.Equal(0, _world.Routines.Count);

        static IEnumerator Forever()
        {
            while (true)
            {
                yield return null;
            }
        }
    }
}
