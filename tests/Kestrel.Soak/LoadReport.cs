namespace Kestrel.Soak;

/// <summary>What a load run saw: requests sent, answers other than the kind asked for, and the heap's trend.</summary>
public sealed record LoadReport(long Requests, int Unexpected, IReadOnlyList<string> FirstUnexpected,
    double MiddleThirdHeapMB, double LastThirdHeapMB, bool HeapSteady)
{
    public bool Passed => Unexpected == 0 && HeapSteady;
}
