namespace Kestrel.GamePlay.Drama;

/// <summary>The result of a case so far; stored as its number.</summary>
public enum PassState
{
    None = 0,
    Failed = 1,
    Passed = 2,
}
