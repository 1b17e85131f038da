using System.Globalization;
using Kestrel.Framework;
using Kestrel.Framework.WebRequest;
using KS;

namespace Kestrel;

/// <summary>
/// The pool's agent helper for the chat: a POST whose reply streams as server-sent events is read while it arrives,
/// and the data items of each frame's new events go out as one <see cref="SSEWebRequestUpdatedEventArgs"/> before
/// the request's completion is reported. Plain requests (GET, form POST) are reported when they end.
/// </summary>
public sealed class SSEWebRequestAgentHelper : WebRequestAgentHelperBase
{
    public const int HttpSuccessCode = 200;
    public const int InitialBufferSize = 2048;

    private readonly SSEStreamReader m_Reader = new();
    private WebRequestTransfer? m_Transfer;
    private EventComponent? m_EventComponent;
    private bool m_Disposed;
    private bool m_UsedSSE = true;
    private int m_DataOffset;
    private byte[] m_Buffer = new byte[InitialBufferSize];

    /// <summary>Body bytes already handed on for the current request.</summary>
    public int DataOffset => m_DataOffset;

    /// <summary>The scratch buffer's size: the largest batch seen, at least <see cref="InitialBufferSize"/>.</summary>
    public int BufferSize => m_Buffer.Length;

    public override void Request(string webRequestUri, object? userData)
    {
        if (!HasCompleteListeners || !HasErrorListeners)
        {
            return;
        }

        Reset();
        m_UsedSSE = false;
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

        ArgumentNullException.ThrowIfNull(postData);
        Reset();
        m_DataOffset = 0;
        m_UsedSSE = true;
        var content = new ByteArrayContent(postData);
        content.Headers.TryAddWithoutValidation("Content-Type", "text/plain");
        var request = new HttpRequestMessage(HttpMethod.Post, webRequestUri) { Content = content };
        request.Headers.TryAddWithoutValidation("Accept", "text/event-stream");
        request.Headers.TryAddWithoutValidation("Cache-Control", "no-cache");
        m_Transfer = WebRequestTransfer.Send(request);
    }

    public override void Reset()
    {
        var transfer = m_Transfer;
        m_Transfer = null;
        m_DataOffset = 0;
        m_Reader.Reset();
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

    protected override void Start() => m_EventComponent = FrameworkRegistry.GetComponent<EventComponent>();

    protected override void Update()
    {
        if (m_UsedSSE)
        {
            UpdateStream();
        }
        else
        {
            UpdatePlain();
        }
    }

    private void UpdateStream()
    {
        var transfer = m_Transfer;
        if (transfer is null)
        {
            return;
        }

        // one read of status, length and outcome: bytes landing between separate reads would be missed
        var snapshot = transfer.Snapshot();
        if (snapshot.IsDone && !snapshot.IsBodyComplete)
        {
            Fail(transfer.Error ?? snapshot.Result.ToString());
            return;
        }

        if (snapshot.StatusCode != HttpSuccessCode)
        {
            // a finished 2xx that is not 200 is no event stream; failing now spares the wait for the pool's time-out
            if (snapshot.IsDone)
            {
                Fail(string.Create(CultureInfo.InvariantCulture, $"HTTP {snapshot.StatusCode}: an event stream answers {HttpSuccessCode}"));
            }

            return;
        }

        int n = snapshot.ReceivedLength - m_DataOffset;
        if (n > 0)
        {
            if (m_Buffer.Length < n)
            {
                m_Buffer = new byte[n];
            }

            int copied = transfer.CopyReceived(m_DataOffset, m_Buffer.AsSpan(0, n));
            m_DataOffset += copied;
            FireUpdated(m_Reader.Feed(m_Buffer.AsSpan(0, copied)));
            if (m_Transfer != transfer)
            {
                // a handler dropped the request
                return;
            }
        }

        if (snapshot.IsBodyComplete)
        {
            var tail = m_Reader.Flush();
            if (tail.Count > 0)
            {
                FireUpdated(tail);
                if (m_Transfer != transfer)
                {
                    return;
                }
            }

            m_Transfer = null;
            NotifyComplete(transfer.GetBody() ?? Array.Empty<byte>());
        }
    }

    private void UpdatePlain()
    {
        var transfer = m_Transfer;
        if (transfer is null || !transfer.IsDone)
        {
            return;
        }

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

    private void Fail(string error)
    {
        m_Transfer = null;
        NotifyError(error);
    }

    private void FireUpdated(List<string> items)
    {
        var events = m_EventComponent ??= FrameworkRegistry.GetComponent<EventComponent>();
        if (events is null)
        {
            return;
        }

        // delivered now, not queued (the chat session's doc says why)
        events.FireNow(this, SSEWebRequestUpdatedEventArgs.Create(SerialId, items));
    }
}
