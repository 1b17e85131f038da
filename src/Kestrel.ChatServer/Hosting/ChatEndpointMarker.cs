namespace Kestrel.ChatServer.Hosting;

/// <summary>Endpoint metadata that marks the chat endpoint for the body decoder and the request time-out.</summary>
internal sealed class ChatEndpointMarker
{
    public static readonly ChatEndpointMarker Instance = new();
}
