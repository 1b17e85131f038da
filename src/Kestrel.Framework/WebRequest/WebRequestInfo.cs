namespace Kestrel.Framework.WebRequest;

/// <summary>A snapshot of one queued or running request.</summary>
public readonly record struct WebRequestInfo(int SerialId, string WebRequestUri, object? UserData, int Priority, WebRequestTaskStatus Status);
