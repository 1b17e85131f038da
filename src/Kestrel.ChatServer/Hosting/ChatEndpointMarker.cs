namespace Kestrel.ChatServer.Hosting;

/// <summary>Endpoint metadata that marks the chat endpoint for the body decoder.</summary>
internal sealed class ChatEndpointMarker
{
    public static readonly ChatEndpointMarker Instance = new();
}
