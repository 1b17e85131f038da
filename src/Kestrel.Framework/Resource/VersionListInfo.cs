namespace Kestrel.Framework.Resource;

/// <summary>What the version server announces about a version list, so that the download can be checked.</summary>
public readonly record struct VersionListInfo(int InternalResourceVersion, int Length, int HashCode, int CompressedLength, int CompressedHashCode);
