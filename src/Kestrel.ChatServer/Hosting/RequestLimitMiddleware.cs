using System.Globalization;
using Microsoft.AspNetCore.Http;

namespace Kestrel.ChatServer.Hosting;

/// <summary>
/// One limit in the pipeline: by address before the body is read (so refused requests cost a flooder its permits
/// too), by device after the decoder has found the device id. Over the limit: 429 with Retry-After, nothing read.
/// </summary>
internal sealed class RequestLimitMiddleware
{
    private readonly RequestDelegate _next;
    private readonly IRequestLimits _limits;
    private readonly LimitScope _scope;

    public RequestLimitMiddleware(RequestDelegate next, IRequestLimits limits, LimitScope scope)
    {
        _next = next;
        _limits = limits;
        _scope = scope;
    }

    public Task InvokeAsync(HttpContext context)
    {
        var key = _scope == LimitScope.Address
            ? ChatServerApp.IsProbe(context) ? null : context.Connection.RemoteIpAddress?.ToString() ?? "-"
            : ChatRequestRecord.Of(context)?.DeviceId;
        if (key is null)
        {
            return _next(context);
        }

        var verdict = _limits.TakeAsync(_scope, key);
        return verdict.IsCompletedSuccessfully ? Go(context, verdict.Result) : Awaited(context, verdict);
    }

    private async Task Awaited(HttpContext context, ValueTask<LimitVerdict> verdict) => await Go(context, await verdict);

    private Task Go(HttpContext context, LimitVerdict verdict)
    {
        if (verdict.Allowed)
        {
            return _next(context);
        }

        if (ChatRequestRecord.Of(context) is { } record)
        {
            record.Reason = _scope == LimitScope.Address ? "address rate limited" : "device rate limited";
        }

        context.Response.StatusCode = StatusCodes.Status429TooManyRequests;
        if (verdict.RetryAfter > TimeSpan.Zero)
        {
            context.Response.Headers.RetryAfter = ((int)Math.Ceiling(verdict.RetryAfter.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
        }

        return Task.CompletedTask;
    }
}
