namespace Kestrel.Framework.WebRequest;

/// <summary>How a transfer ended, or that it has not yet.</summary>
public enum WebRequestTransferResult
{
    InProgress = 0,
    Success = 1,

    /// <summary>The server could not be reached, or the connection broke before the body was complete.</summary>
    ConnectionError = 2,

    /// <summary>The server answered with a status outside 2xx.</summary>
    ProtocolError = 3,

    /// <summary>The request could not be built or the response could not be read.</summary>
    DataProcessingError = 4,

    /// <summary>Dropped by its owner before it ended.</summary>
    Aborted = 5,
}
