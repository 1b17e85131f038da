namespace Kestrel.Framework.Resource;

/// <summary>Every resource to update has been tried; <paramref name="result"/> is true when all of them are in place.</summary>
public delegate void UpdateResourcesCompleteCallback(bool result);
