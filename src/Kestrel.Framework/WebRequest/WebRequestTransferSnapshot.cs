namespace Kestrel.Framework.WebRequest;

/// <summary>
/// Status, length and outcome of a transfer read together. A helper that hands on new bytes and then reports
/// completion should poll through this: with separate reads, bytes arriving between the two would be missed.
/// </summary>
public readonly record struct WebRequestTransferSnapshot(int StatusCode, int ReceivedLength, WebRequestTransferResult Result)
{
    public bool IsDone => Result != WebRequestTransferResult.InProgress;

    public bool IsBodyComplete => Result == WebRequestTransferResult.Success;
}
