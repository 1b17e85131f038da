namespace Kestrel.ChatServer.Brains;

/// <summary>A brain could not answer; the message is safe to log and to send.</summary>
public sealed class ChatBrainException : Exception
{
    public ChatBrainException(string message, Exception? inner = null) : base(message, inner)
    {
    }
}
