namespace Kestrel.Protocol;

/// <summary>The "result" codes of reply items; anything above 0 makes the game fail the question.</summary>
public static class ReplyResult
{
    public const int Ok = 0;
    public const int UnknownCase = 1;
    public const int UnknownSuspect = 2;
    public const int BrainFailed = 3;
    public const int TimedOut = 4;
}
