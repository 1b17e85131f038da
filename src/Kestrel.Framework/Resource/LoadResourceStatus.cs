/*
 * Names a load's outcome for ReadResult and the failure callback.
 */
namespace Kestrel.Framework.Resource;

public enum LoadResourceStatus
{
    Success = 0,
    NotExist,
    NotReady,
    DependencyError,
    TypeError,
    AssetError,
}
