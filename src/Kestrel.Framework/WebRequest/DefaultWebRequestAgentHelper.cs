namespace Kestrel.Framework.WebRequest;

/// <summary>
/// The pool's stock helper: a plain GET, a POST of a form, or a POST of body bytes, polled once per frame.
/// A 2xx response read to its end goes to the completion listeners; every other outcome goes to the error
/// listeners with the transfer's error text ("HTTP 500 Internal Server Error" for a status).
/// </summary>
public class DefaultWebRequestAgentHelper : WebRequestAgentHelperBase
{
    private WebRequestTransfer? m_Transfer;
    private bool m_Disposed;

    /// <summary>The transfer in progress, for helpers that read the body while it arrives.</summary>
    protected WebRequestTransfer? CurrentTransfer => m_Transfer;

    public override void Request(string webRequestUri, object? userData)
    {
        if (!HasCompleteListeners || !HasErrorListeners)
        {
            return;
        }

        Reset();
        m_Transfer = userData is WWWFormInfo { WWWForm: { } form }
            ? WebRequestTransfer.PostForm(webRequestUri, form)
            : WebRequestTransfer.Get(webRequestUri);
    }

    public override void Request(string webRequestUri, byte[] postData, object? userData)
    {
        if (!HasCompleteListeners || !HasErrorListeners)
        {
            return;
        }

        Reset();
        m_Transfer = WebRequestTransfer.Post(webRequestUri, postData);
    }

    public override void Reset()
    {
        var transfer = m_Transfer;
        m_Transfer = null;
        transfer?.Dispose();
    }

    public override void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }

        m_Disposed = true;
        Reset();
    }

    protected override void Update()
    {
        var transfer = m_Transfer;
        if (transfer is null || !transfer.IsDone)
        {
            return;
        }

        // forget it before telling anyone, so that it is reported once even if no listener resets us
        m_Transfer = null;
        byte[]? body = transfer.GetBody();
        if (body is not null)
        {
            NotifyComplete(body);
        }
        else
        {
            NotifyError(transfer.Error ?? transfer.Result.ToString());
        }
    }
}
