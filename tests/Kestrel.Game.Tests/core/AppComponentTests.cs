/*
 * Covers the launch's dependency check as seen through scene.App: a test sets DependencyCheck,
 * calls Init, then waits for IsInitialized before it trusts IsAvailable. IsInitialized says that
 * the check has ended, with whatever outcome, while IsAvailable is true just for the Available
 * answer. ManualCheck stands in for the real check, so a test decides when the answer comes, from
 * which thread, and whether it is a status or an exception. The failing cases also read the log,
 * because the launch goes on and the error line is the other trace they leave.
 */
using Kestrel.Engine;

namespace Kestrel.Game.Tests.core;

public sealed class AppComponentTests
{
    /// <summary>A dependency check the test completes by hand, from a thread of its own.</summary>
    private sealed class ManualCheck : IFirebaseDependencyCheck
    {
        /// <summary>
        /// With this option, code awaiting the task does not run inside SetResult or SetException,
        /// so the answering thread is never borrowed to run the component's continuation.
        /// </summary>
        private readonly TaskCompletionSource<FirebaseDependencyStatus> _answer = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>
        /// Counted with Interlocked and read with Volatile, so the number stays right whichever
        /// thread calls CheckAsync.
        /// </summary>
        private int _calls;

        public int Calls => Volatile.Read(ref _calls);

        public Task<FirebaseDependencyStatus> CheckAsync()
        {
            Interlocked.Increment(ref _calls);
            return _answer.Task;
        }

        /// <summary>
        /// A TaskCompletionSource completes once; a second Answer or Fail on the same instance
        /// throws InvalidOperationException.
        /// </summary>
        public void Answer(FirebaseDependencyStatus status) => _answer.SetResult(status);

        public void Fail(Exception e) => _answer.SetException(e);
    }

    [Fact]
    public void The_desktop_check_reports_available_after_some_frames()
    {
        using var scene = new GameScene().Started();
        scene.App.DependencyCheck = new DesktopFirebaseDependencyCheck(TimeSpan.FromMilliseconds(30));
        scene.App.Init();
        Assert.False(scene.App.IsInitialized, "the check has a delay, so it cannot be done within Init");

        scene.StepUntil(() => scene.App.IsInitialized, "the check finished");
        Assert.True(scene.App.IsAvailable);
    }

    [Fact]
    public void A_completion_on_another_thread_shows_its_answer_to_whoever_sees_it_finished()
    {
        using var scene = new GameScene().Started();
        var check = new ManualCheck();
        scene.App.DependencyCheck = check;
        scene.App.Init();
        scene.App.Init();

        scene.Step();
        Assert.False(scene.App.IsInitialized);
        Assert.False(scene.App.IsAvailable);

        var answering = new Thread(() => check.Answer(FirebaseDependencyStatus.Available));
        answering.Start();
        // the main thread polls as the launch does; the answer must be visible the moment the check is seen finished
        var deadline = DateTime.UtcNow.AddSeconds(5);
        // The loop never steps the scene, so IsInitialized has to turn true through the check's
        // completion alone, without the help of a frame.
        while (!scene.App.IsInitialized)
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for the check");
        }

        // Read straight after the flag: if the component set its finished flag before storing the
        // answer, this could still see false.
        Assert.True(scene.App.IsAvailable);
        answering.Join();
        Assert.Equal(1, check.Calls); // the second Init started nothing
    }

    [Theory]
    [InlineData(FirebaseDependencyStatus.Missing, "KestrelLogger - Could not resolve all Firebase dependencies: Missing")]
    [InlineData(FirebaseDependencyStatus.UpdateRequired, "KestrelLogger - Could not resolve all Firebase dependencies: UpdateRequired")]
    public void Missing_dependencies_are_logged_and_the_launch_goes_on(FirebaseDependencyStatus status, string expectedLine)
    {
        using var log = new LogCapture();
        using var scene = new GameScene().Started();
        var check = new ManualCheck();
        scene.App.DependencyCheck = check;
        scene.App.Init();
        check.Answer(status);

        scene.StepUntil(() => scene.App.IsInitialized, "the check finished");
        Assert.False(scene.App.IsAvailable);
        // The predicate skips unrelated log entries but demands exactly one that mentions
        // Firebase, so reporting the failure twice would fail here.
        var entry = Assert.Single(log.Entries, e => e.Message.Contains("Firebase", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Error, entry.Level);
        Assert.Equal(expectedLine, entry.Message);
    }

    [Fact]
    public void A_check_that_throws_still_finishes_as_not_available()
    {
        using var log = new LogCapture();
        using var scene = new GameScene().Started();
        var check = new ManualCheck();
        scene.App.DependencyCheck = check;
        scene.App.Init();
        check.Fail(new InvalidOperationException("no services"));

        scene.StepUntil(() => scene.App.IsInitialized, "the check finished");
        Assert.False(scene.App.IsAvailable);
        // The exception has no status of its own, so the line carries Failed where the cases above
        // carry the status that was answered.
        Assert.Contains("KestrelLogger - Could not resolve all Firebase dependencies: Failed", log.Lines);
    }
}
