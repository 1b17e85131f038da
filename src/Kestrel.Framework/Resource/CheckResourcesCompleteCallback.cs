namespace Kestrel.Framework.Resource;

/// <summary>The resources checked against the local version list.</summary>
public delegate void CheckResourcesCompleteCallback(int movedCount, int removedCount, int updateCount, long updateTotalLength, long updateTotalCompressedLength);
