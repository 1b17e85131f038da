namespace Kestrel.Framework.Resource;

/// <summary>More bytes of a downloading resource have arrived; <see cref="ResourceUpdateEventArgs{TSelf}.CurrentLength"/> counts them.</summary>
public sealed class ResourceUpdateChangedEventArgs : ResourceUpdateEventArgs<ResourceUpdateChangedEventArgs>
{
}
