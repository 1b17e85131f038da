/*
 * LoadAsset only queues the request with the current frame number, and Update answers it through
 * its callbacks once that number has passed, so a caller never hears back inside its own call.
 */
using Kestrel.Engine;
using Kestrel.Framework.Resource;

namespace Kestrel.Framework.Tests.DataTable;

/// <summary>Serves byte arrays by asset name as text assets, completing each load in the frame after it was asked.</summary>
public sealed class DictionaryResourceLoader : FrameworkComponent, IResourceLoader
{
    private readonly List<(int Frame, string Name, LoadAssetCallbacks Callbacks, object? UserData)> _pending = new();

    public Dictionary<string, byte[]> Assets { get; } = new();

    public void LoadAsset(string assetName, Type? assetType, int priority, LoadAssetCallbacks callbacks, object? userData)
        => _pending.Add((Time.FrameCount, assetName, callbacks, userData));

    protected override void Update()
    {
        // ToList fixes the due requests before they are removed; a lazy query would run afterwards
        // and find none. Removing first also lets a callback queue another load safely.
        var due = _pending.Where(p => p.Frame < Time.FrameCount).ToList();
        _pending.RemoveAll(p => p.Frame < Time.FrameCount);
        foreach (var (_, name, callbacks, userData) in due)
        {
            if (Assets.TryGetValue(name, out var bytes))
            {
                callbacks.Success(name, new TextAsset(name, bytes), 0.25f, userData);
            }
            else
            {
                callbacks.Failure?.Invoke(name, LoadResourceStatus.NotExist, $"'{name}' is not there.", userData);
            }
        }
    }
}
