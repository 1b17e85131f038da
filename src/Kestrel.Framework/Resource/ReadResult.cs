namespace Kestrel.Framework.Resource;

/// <summary>What the worker thread hands back: the file's bytes, or why there are none.</summary>
internal readonly record struct ReadResult(byte[]? Bytes, LoadResourceStatus Status, string ErrorMessage);
