namespace Kestrel.Analysis;

/// <summary>A back-end for a publishing channel's own analytics; this build carries only its name.</summary>
public sealed class ChannelAnalysisManager : BaseAnalysisManager
{
    public override string SDKName => "CHANNEL";
}
