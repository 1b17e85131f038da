namespace Kestrel.Framework.Resource;

/// <summary>A resource has started downloading, for the first time or again after a failure.</summary>
public sealed class ResourceUpdateStartEventArgs : ResourceUpdateEventArgs<ResourceUpdateStartEventArgs>
{
}
