/*
 * Takes part in a pool as an agent helper that posts a request and polls the transfer once per
 * frame. Request starts a transfer, each Update copies out the bytes past m_DataOffset as one
 * entry in Batches, and Reset drops the transfer so that Update idles until the next Request.
 * Tests read Batches and RequestedBeforeStart to see what happened and when.
 */
using System.Text;
using Kestrel.Framework.WebRequest;

namespace Kestrel.Framework.Tests.WebRequest;

/// <summary>
/// A helper written the way a streaming helper is: it hands on, once per frame, only the bytes that arrived
/// since the last frame, and reports completion after the last of them.
/// </summary>
internal sealed class ProbeStreamingHelper : WebRequestAgentHelperBase
{
    private readonly byte[] m_Buffer = new byte[4096];
    private WebRequestTransfer? m_Transfer;
    private int m_DataOffset;
    private bool m_Started;

    public List<string> Batches { get; } = new();

    public bool RequestedBeforeStart { get; private set; }

    public override void Request(string webRequestUri, object? userData) => throw new NotSupportedException();

    public override void Request(string webRequestUri, byte[] postData, object? userData)
    {
        // The |= makes this stick: one request ahead of Start leaves it true for good.
        RequestedBeforeStart |= !m_Started;
        var request = new HttpRequestMessage(HttpMethod.Post, webRequestUri) { Content = new ByteArrayContent(postData) };
        request.Headers.TryAddWithoutValidation("Accept", "text/event-stream");
        m_DataOffset = 0;
        m_Transfer = WebRequestTransfer.Send(request);
    }

    public override void Reset()
    {
        m_Transfer?.Dispose();
        m_Transfer = null;
        m_DataOffset = 0;
    }

    public override void Dispose() => Reset();

    protected override void Start() => m_Started = true;

    protected override void Update()
    {
        var transfer = m_Transfer;
        if (transfer is null)
        {
            return;
        }

        var now = transfer.Snapshot();
        // Done without a complete body means the transfer broke off, so this is reported before
        // any newly arrived bytes are handed on.
        if (now.IsDone && !now.IsBodyComplete)
        {
            NotifyError(transfer.Error ?? "failed");
            return;
        }

        if (now.StatusCode != 200)
        {
            return;
        }

        // With 15 bytes handed on and 42 received, n is 27 and the copy begins at offset 15.
        int n = now.ReceivedLength - m_DataOffset;
        if (n > 0)
        {
            int copied = transfer.CopyReceived(m_DataOffset, m_Buffer.AsSpan(0, n));
            m_DataOffset += copied;
            Batches.Add(Encoding.UTF8.GetString(m_Buffer, 0, copied));
        }

        // Length and completion come from the same snapshot, so the last bytes are already in
        // Batches when completion is reported.
        if (now.IsBodyComplete)
        {
            NotifyComplete(transfer.GetBody()!);
        }
    }
}
