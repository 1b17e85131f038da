/*
 * Serves as a test back-end that stores copies of the events and revenue it receives, in call
 * order, and lets a test hold back its readiness or make its event delivery fail.
 */
using Kestrel.Analysis;

namespace Kestrel.Game.Tests.analytics;

/// <summary>A back-end that keeps what reaches it; it becomes initialised when the test says so.</summary>
internal sealed class RecordingAnalysisManager : BaseAnalysisManager
{
    public RecordingAnalysisManager(bool initialized = true)
    {
        IsInitialized = initialized;
    }

    public List<(string Id, Dictionary<string, string> Param)> Events { get; } = new();

    public List<Dictionary<string, object>> Revenues { get; } = new();

    /// <summary>
    /// Looked at by OnEvent only; revenue is recorded whatever its value.
    /// </summary>
    public bool Throws { get; set; }

    public void MarkInitialized() => IsInitialized = true;

    public override void OnEvent(string eventId, Dictionary<string, string>? param)
    {
        if (Throws)
        {
            throw new InvalidOperationException("back-end is down");
        }

        // Stored as a copy, so later changes to the caller's dictionary cannot alter the record;
        // null parameters are kept as an empty dictionary.
        Events.Add((eventId, new Dictionary<string, string>(param ?? new())));
    }

    public override void OnAdRevenueEvent(Dictionary<string, object> param) => Revenues.Add(new Dictionary<string, object>(param));

    public string[] EventIds() => Events.Select(e => e.Id).ToArray();
}
