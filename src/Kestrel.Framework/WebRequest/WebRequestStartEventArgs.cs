/*
 * Announces that an agent has taken a request, using a pooled object that Create fills and the
 * pool's Fire queues or, without an event component, releases at once.
 */
namespace Kestrel.Framework.WebRequest;

/// <summary>An agent has taken the request and its transfer begins.</summary>
public sealed class WebRequestStartEventArgs : GameEventArgs
{
    public static readonly int EventId = EventIds.Of<WebRequestStartEventArgs>();

    public override int Id => EventId;

    public int SerialId { get; private set; }

    public string WebRequestUri { get; private set; } = string.Empty;

    public object? UserData { get; private set; }

    public static WebRequestStartEventArgs Create(int serialId, string webRequestUri, object? userData)
    {
        // Instances are reused, so each property has to be assigned here and reset in Clear.
        var e = ReferencePool.Acquire<WebRequestStartEventArgs>();
        e.SerialId = serialId;
        e.WebRequestUri = webRequestUri;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        SerialId = 0;
        WebRequestUri = string.Empty;
        UserData = null;
    }
}
