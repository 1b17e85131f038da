namespace Kestrel.Analysis;

/// <summary>Decides under which name, if any, a back-end sends an event.</summary>
public interface IAnalysisEventFilter
{
    /// <summary>The name to send the event under, or the empty string to drop it.</summary>
    string FilterEvent(string eventId, Dictionary<string, string>? param);
}
