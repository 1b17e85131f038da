namespace Kestrel.Framework.Resource;

/// <summary>One asked-for load: waiting for an agent, then reading, then reported on the main thread.</summary>
internal sealed class LoadAssetTask
{
    public required string AssetName { get; init; }

    public required Type? AssetType { get; init; }

    public required int Priority { get; init; }

    public required LoadAssetCallbacks Callbacks { get; init; }

    public required object? UserData { get; init; }

    /// <summary>The frame the load was asked for in; it is reported in a later one.</summary>
    public required int RequestFrame { get; init; }

    public required double RequestTime { get; init; }

    /// <summary>Set for a code template: nothing to read.</summary>
    public object? Ready { get; init; }

    public AssetKind Kind { get; init; }

    public string? FullPath { get; init; }

    public Task<ReadResult>? Reading { get; set; }
}
