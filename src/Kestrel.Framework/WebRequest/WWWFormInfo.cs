namespace Kestrel.Framework.WebRequest;

/// <summary>
/// The user data a helper receives for a form request: the form to post and the caller's own user data, which
/// the pool's events carry unwrapped.
/// </summary>
public sealed class WWWFormInfo
{
    public WWWFormInfo(WebRequestForm? wwwForm, object? userData)
    {
        WWWForm = wwwForm;
        UserData = userData;
    }

    public WebRequestForm? WWWForm { get; }

    public object? UserData { get; }
}
