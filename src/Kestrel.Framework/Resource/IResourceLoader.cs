namespace Kestrel.Framework.Resource;

/// <summary>
/// Loads an asset by its path. Completion is reported through the callbacks on the main thread, never
/// inside the call itself. <paramref name="assetType"/> asks for a kind of asset (null for whatever the path holds).
/// </summary>
public interface IResourceLoader
{
    void LoadAsset(string assetName, Type? assetType, int priority, LoadAssetCallbacks callbacks, object? userData);
}
