namespace Kestrel.Ad;

/// <summary>How a show ended.</summary>
public enum ShowResult
{
    Error = -1,
    Complete = 0,
    Skip = 1,
}
