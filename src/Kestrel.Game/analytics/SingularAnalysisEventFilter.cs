using Kestrel.Definition;

namespace Kestrel.Analysis;

/// <summary>Lets only the eCPM check through to the attribution back-end.</summary>
public sealed class SingularAnalysisEventFilter : IAnalysisEventFilter
{
    public string FilterEvent(string eventId, Dictionary<string, string>? param)
        => eventId == Constant.Analysis.EcpmCheck ? eventId : string.Empty;
}
