namespace Kestrel.Framework.Resource;

/// <summary>What the worker thread found when it compared the folders with the version list.</summary>
internal sealed record ResourceCheckResult(List<ResourceVersionEntry> ToUpdate, int RemovedCount);
