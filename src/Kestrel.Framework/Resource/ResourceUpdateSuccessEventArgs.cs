namespace Kestrel.Framework.Resource;

/// <summary>A resource has been downloaded, verified and put in place.</summary>
public sealed class ResourceUpdateSuccessEventArgs : ResourceUpdateEventArgs<ResourceUpdateSuccessEventArgs>
{
}
