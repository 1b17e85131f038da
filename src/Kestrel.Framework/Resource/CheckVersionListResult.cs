namespace Kestrel.Framework.Resource;

/// <summary>Whether the local version list is the one the server offers.</summary>
public enum CheckVersionListResult
{
    Updated = 0,
    NeedUpdate,
}
