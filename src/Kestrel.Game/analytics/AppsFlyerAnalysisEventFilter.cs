/*
 * Answers every event name with the empty string, which means drop.
 */
namespace Kestrel.Analysis;

/// <summary>Blocks every event.</summary>
public sealed class AppsFlyerAnalysisEventFilter : IAnalysisEventFilter
{
    public string FilterEvent(string eventId, Dictionary<string, string>? param) => string.Empty;
}
