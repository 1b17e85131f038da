namespace Kestrel.Framework;

/// <summary>What the framework throws when it is used wrongly or a conversion it was asked for fails.</summary>
public class FrameworkException : Exception
{
    public FrameworkException()
    {
    }

    public FrameworkException(string message)
        : base(message)
    {
    }

    public FrameworkException(string message, Exception? innerException)
        : base(message, innerException)
    {
    }
}
