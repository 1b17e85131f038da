/*
 * Carries a failed request's details from the pool to the event bus in a pooled object, which
 * Create fills and Clear blanks for reuse.
 */
namespace Kestrel.Framework.WebRequest;

/// <summary>The request has failed: transport error, HTTP error status, or the pool's time-out.</summary>
public sealed class WebRequestFailureEventArgs : GameEventArgs
{
    public static readonly int EventId = EventIds.Of<WebRequestFailureEventArgs>();

    public override int Id => EventId;

    public int SerialId { get; private set; }

    public string WebRequestUri { get; private set; } = string.Empty;

    public string ErrorMessage { get; private set; } = string.Empty;

    public object? UserData { get; private set; }

    public static WebRequestFailureEventArgs Create(int serialId, string webRequestUri, string errorMessage, object? userData)
    {
        var e = ReferencePool.Acquire<WebRequestFailureEventArgs>();
        e.SerialId = serialId;
        e.WebRequestUri = webRequestUri;
        // WebRequestTransfer.AnsweredStatus can read this text: "HTTP 500 Internal Server Error"
        // gives 500, the pool's time-out message gives null.
        e.ErrorMessage = errorMessage;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        SerialId = 0;
        WebRequestUri = string.Empty;
        ErrorMessage = string.Empty;
        // Dropped so that an idle pooled instance does not keep the caller's object alive.
        UserData = null;
    }
}
