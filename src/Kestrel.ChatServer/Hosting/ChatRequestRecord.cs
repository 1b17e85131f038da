using System.Diagnostics;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Timeouts;

namespace Kestrel.ChatServer.Hosting;

/// <summary>What one request's log line says; filled in as the request goes through the pipeline.</summary>
internal sealed class ChatRequestRecord
{
    /// <summary>The status the log gives a request whose client hung up: nobody read whatever was sent.</summary>
    public const int ClientClosedStatus = 499;

    private ChatRequestRecord(CancellationToken clientGone) => ClientGoneToken = clientGone;

    public long Started { get; } = Stopwatch.GetTimestamp();
    public int CaseId { get; set; }
    public int RoleId { get; set; }
    public string? DeviceId { get; set; }

    /// <summary>The question, once the decoder has read it.</summary>
    public Kestrel.Util.ChatMessageRequestDTO? Data { get; set; }
    public string Brain { get; set; } = "-";
    public int Result { get; set; } = -1;
    public string? Reason { get; set; }
    public double FirstItemMs { get; set; } = -1;

    /// <summary>What the brain had to say about its answer (a fallback, a replaced reply); never the text itself.</summary>
    public string? Notes { get; set; }

    /// <summary>The log's status: the one sent, or <see cref="ClientClosedStatus"/> when nobody was left to read it.</summary>
    public int LogStatus(HttpContext context) => Aborted ? ClientClosedStatus : context.Response.StatusCode;

    /// <summary>The log's reason: why it was refused or failed, then the brain's notes; "-" for none.</summary>
    public string LogReason(HttpContext context)
    {
        var reason = Reason ?? (context.Response.StatusCode == StatusCodes.Status504GatewayTimeout ? "timed out" : null);
        return (reason, Notes) switch
        {
            (null, null) => "-",
            ({ } r, null) => r,
            (null, { } n) => n,
            var (r, n) => r + "; " + n,
        };
    }

    /// <summary>
    /// Cancelled when the connection goes, and only then: the request's own token is also cancelled by the time-out,
    /// and the log has to tell the two apart.
    /// </summary>
    public CancellationToken ClientGoneToken { get; }

    public bool ClientGone => ClientGoneToken.IsCancellationRequested;

    /// <summary>The client hung up before the answer was done.</summary>
    public bool Aborted { get; private set; }

    public void MarkFirstItem()
    {
        if (FirstItemMs < 0)
        {
            FirstItemMs = Stopwatch.GetElapsedTime(Started).TotalMilliseconds;
        }
    }

    public void MarkAborted()
    {
        Aborted = true;
        Reason = FirstItemMs < 0 ? "client went away before the answer" : "client went away mid-answer";
    }

    /// <summary>
    /// Attached first thing, while the request token is still the connection's own. Kept as a feature of the request
    /// rather than an item: the items are a dictionary made for every request that asks for them.
    /// </summary>
    public static ChatRequestRecord Attach(HttpContext context)
    {
        var record = new ChatRequestRecord(context.RequestAborted);
        context.Features.Set(record);
        return record;
    }

    public static ChatRequestRecord? Of(HttpContext context) => context.Features.Get<ChatRequestRecord>();

    /// <summary>The request time-out ran out while the client is still there.</summary>
    public static bool TimedOut(HttpContext context) =>
        context.Features.Get<IHttpRequestTimeoutFeature>()?.RequestTimeoutToken.IsCancellationRequested == true
        && Of(context)?.ClientGone != true;
}
