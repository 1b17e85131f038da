namespace Kestrel.Framework.Resource;

/// <summary>Where assets come from: inside the application only, or a copy that the game can update.</summary>
public enum ResourceMode
{
    Unspecified = 0,
    Package,
    Updatable,
    UpdatableWhilePlaying,
}
