namespace Kestrel.Content;

/// <summary>Bad input to the content tool; its message is the one line the user sees.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string message)
        : base(message)
    {
    }

    public ContentException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
