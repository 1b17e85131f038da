namespace Kestrel;

/// <summary>
/// The desktop has nothing to install for the Firebase stand-in: the check answers "available" after a short delay,
/// from a worker thread, as the phone SDK does.
/// </summary>
public sealed class DesktopFirebaseDependencyCheck : IFirebaseDependencyCheck
{
    public DesktopFirebaseDependencyCheck(TimeSpan? delay = null)
    {
        Delay = delay ?? TimeSpan.FromMilliseconds(50);
    }

    public TimeSpan Delay { get; }

    public async Task<FirebaseDependencyStatus> CheckAsync()
    {
        await Task.Delay(Delay).ConfigureAwait(false);
        return FirebaseDependencyStatus.Available;
    }
}
