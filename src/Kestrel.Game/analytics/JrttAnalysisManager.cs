namespace Kestrel.Analysis;

/// <summary>A back-end for builds that report to this vendor; this build carries only its name.</summary>
public sealed class JrttAnalysisManager : BaseAnalysisManager
{
    public override string SDKName => "JRTT";
}
