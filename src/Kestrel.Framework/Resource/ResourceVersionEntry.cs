namespace Kestrel.Framework.Resource;

/// <summary>One resource of a version list: its asset path and what its bytes and its compressed bytes must be.</summary>
public readonly record struct ResourceVersionEntry(string Name, int Length, int HashCode, int CompressedLength, int CompressedHashCode);
