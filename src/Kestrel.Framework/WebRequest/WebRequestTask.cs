namespace Kestrel.Framework.WebRequest;

/// <summary>One request of the pool, from the moment it is added until it succeeds, fails or is removed.</summary>
internal sealed class WebRequestTask
{
    public WebRequestTask(int serialId, string webRequestUri, byte[]? postData, WebRequestForm? form, int priority, object? userData)
    {
        SerialId = serialId;
        WebRequestUri = webRequestUri;
        PostData = postData;
        Form = form;
        Priority = priority;
        UserData = userData;
    }

    public int SerialId { get; }

    public string WebRequestUri { get; }

    public byte[]? PostData { get; }

    public WebRequestForm? Form { get; }

    public int Priority { get; }

    public object? UserData { get; }

    public WebRequestTaskStatus Status { get; set; }

    /// <summary>Real time, in the world clock's seconds, at which an agent took it.</summary>
    public double StartTime { get; set; }

    public WebRequestInfo ToInfo() => new(SerialId, WebRequestUri, UserData, Priority, Status);
}
