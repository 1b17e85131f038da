namespace Kestrel.Analysis;

/// <summary>Whether a virtual resource was gained or spent.</summary>
public enum ResourceFlowType
{
    Add = 0,
    Sub = 1,
}
