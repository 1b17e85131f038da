using System.Globalization;
using Kestrel.Framework;
using Kestrel.Utils;

namespace Kestrel;

/// <summary>
/// Checks once at launch that the Firebase SDK's dependencies are present. The check completes on a worker thread
/// and only writes the two flags, which the launch polls from the main thread.
/// </summary>
public sealed class AppComponent : FrameworkComponent
{
    public const string DependencyErrorFormat = "Could not resolve all Firebase dependencies: {0}";

    private volatile bool _isInitialized;
    private volatile bool _isAvailable;
    private int _started;

    /// <summary>The check <see cref="Init"/> runs; replace it before <see cref="Init"/> (tests, other hosts).</summary>
    public IFirebaseDependencyCheck DependencyCheck { get; set; } = new DesktopFirebaseDependencyCheck();

    /// <summary>True once the check has finished, whatever it found.</summary>
    public bool IsInitialized => _isInitialized;

    /// <summary>True only when the check found every dependency available.</summary>
    public bool IsAvailable => _isAvailable;

    /// <summary>Starts the check; later calls do nothing.</summary>
    public void Init()
    {
        if (Interlocked.Exchange(ref _started, 1) != 0)
        {
            return;
        }

        var check = DependencyCheck ?? throw new InvalidOperationException("There is no Firebase dependency check.");
        _ = Task.Run(async () =>
        {
            FirebaseDependencyStatus status;
            try
            {
                status = await check.CheckAsync().ConfigureAwait(false);
            }
            catch (Exception e)
            {
                KestrelLogger.LogError($"The Firebase dependency check failed: {e.Message}");
                status = FirebaseDependencyStatus.Failed;
            }

            Complete(status);
        });
    }

    private void Complete(FirebaseDependencyStatus status)
    {
        if (status == FirebaseDependencyStatus.Available)
        {
            _isAvailable = true;
        }
        else
        {
            KestrelLogger.LogError(string.Format(CultureInfo.InvariantCulture, DependencyErrorFormat, status));
        }

        // last, so that whoever sees the check finished also sees its answer
        _isInitialized = true;
    }
}
