namespace Kestrel.Analysis;

/// <summary>A back-end for builds that report to this vendor; this build carries only its name.</summary>
public sealed class AdjustAnalysisManager : BaseAnalysisManager
{
    public override string SDKName => "ADJUST";
}
