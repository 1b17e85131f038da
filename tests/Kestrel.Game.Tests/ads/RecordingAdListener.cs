/*
 * Stores listener calls in arrival order so that tests can check what was reported and on which
 * thread. The SDK may report from its own thread while a test reads, so adding and copying take
 * the same lock.
 */
using Kestrel.Ad;

namespace Kestrel.Game.Tests.ads;

/// <summary>Keeps every listener call with the thread it came on.</summary>
internal sealed class RecordingAdListener : AdListener
{
    private readonly object _lock = new();
    private readonly List<(string Call, AdInfo? Info, int Thread)> _calls = new();

    /// <summary>
    /// Returns a copy, which later calls do not change.
    /// </summary>
    public (string Call, AdInfo? Info, int Thread)[] Calls
    {
        get
        {
            lock (_lock)
            {
                return _calls.ToArray();
            }
        }
    }

    /// <summary>
    /// Gives null both when the call never came and when it carried no information, as with
    /// OnInitSuccess.
    /// </summary>
    public AdInfo? Last(string call) => Calls.LastOrDefault(c => c.Call == call).Info;

    private void Add(string call, AdInfo? info)
    {
        lock (_lock)
        {
            _calls.Add((call, info, Environment.CurrentManagedThreadId));
        }
    }

    public void OnInitSuccess() => Add(nameof(OnInitSuccess), null);

    public void OnAdRequest(AdInfo adInfo) => Add(nameof(OnAdRequest), adInfo);

    public void OnAdLoaded(AdInfo adInfo) => Add(nameof(OnAdLoaded), adInfo);

    public void OnAdLoadedFailed(AdInfo adInfo) => Add(nameof(OnAdLoadedFailed), adInfo);

    public void OnAdShow(AdInfo adInfo) => Add(nameof(OnAdShow), adInfo);

    public void OnAdShowError(AdInfo adInfo) => Add(nameof(OnAdShowError), adInfo);

    public void OnAdShowCompleted(AdInfo adInfo) => Add(nameof(OnAdShowCompleted), adInfo);

    public void OnAdClicked(AdInfo adInfo) => Add(nameof(OnAdClicked), adInfo);

    public void OnAdClosed(AdInfo adInfo) => Add(nameof(OnAdClosed), adInfo);
}
