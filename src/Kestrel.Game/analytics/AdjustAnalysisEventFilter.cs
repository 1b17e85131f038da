namespace Kestrel.Analysis;

/// <summary>Blocks every event; the name map is there for a build that fills it.</summary>
public sealed class AdjustAnalysisEventFilter : IAnalysisEventFilter
{
    private readonly Dictionary<string, string> _eventNames = new();

    public IReadOnlyDictionary<string, string> EventNames => _eventNames;

    public string FilterEvent(string eventId, Dictionary<string, string>? param) => string.Empty;
}
