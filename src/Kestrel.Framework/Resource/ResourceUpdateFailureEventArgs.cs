namespace Kestrel.Framework.Resource;

/// <summary>A resource download or its verification failed; it starts again while <see cref="ResourceUpdateEventArgs{TSelf}.RetryCount"/> is below <see cref="ResourceUpdateEventArgs{TSelf}.TotalRetryCount"/>.</summary>
public sealed class ResourceUpdateFailureEventArgs : ResourceUpdateEventArgs<ResourceUpdateFailureEventArgs>
{
}
