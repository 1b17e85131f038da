namespace Kestrel.Framework.WebRequest;

/// <summary>
/// What an agent of the web-request pool asks of the helper that does its transfers. The helper reports each
/// request exactly once, to the completion listeners with the whole body or to the error listeners with a text;
/// the agent resets it afterwards. Helpers also get a start call when they first become active and an update
/// call every frame, in which they poll their transfer (see <see cref="WebRequestAgentHelperBase"/>).
/// </summary>
public interface IWebRequestAgentHelper : IDisposable
{
    void AddCompleteListener(Action<byte[]> listener);

    void RemoveCompleteListener(Action<byte[]> listener);

    void AddErrorListener(Action<string> listener);

    void RemoveErrorListener(Action<string> listener);

    /// <summary>A plain request: a POST of the form when the user data is a <see cref="WWWFormInfo"/> with one, otherwise a GET.</summary>
    void Request(string webRequestUri, object? userData);

    /// <summary>A POST of the body bytes.</summary>
    void Request(string webRequestUri, byte[] postData, object? userData);

    /// <summary>Drops the current request; nothing is reported for it afterwards.</summary>
    void Reset();
}
