using System.Diagnostics;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Timeouts;

namespace Kestrel.ChatServer.Hosting;

/// <summary>
/// The chat request's time-out. While a question runs, the request token is cancelled when the client goes or the
/// time runs out, and <see cref="IHttpRequestTimeoutFeature.RequestTimeoutToken"/> only when the time runs out; what
/// the time-out cancels answers 504 if nothing of the answer was sent yet. This is what the framework's time-out
/// middleware does for one policy, without what it makes for every request: a linked token source, a pooled one
/// given to the response to dispose of, a feature and a closure. Here a pair of token sources serves one request
/// after another, kept by the thread that ended the last one: a pool shared by every thread cost more than the
/// sources, as each request took from it and gave back.
/// </summary>
internal sealed class ChatRequestTimeout
{
    private readonly RequestDelegate _next;
    private readonly TimeSpan _timeout;
    [ThreadStatic]
    private static Deadline? t_spare;

    public ChatRequestTimeout(RequestDelegate next, ChatServerOptions options)
    {
        _next = next;
        _timeout = options.RequestTimeout;
    }

    public Task InvokeAsync(HttpContext context)
    {
        // a debugger stopped at a breakpoint would time the request out under it
        if (_timeout <= TimeSpan.Zero || _timeout == Timeout.InfiniteTimeSpan || Debugger.IsAttached
            || context.GetEndpoint()?.Metadata.GetMetadata<ChatEndpointMarker>() is null
            || context.RequestAborted.IsCancellationRequested)
        {
            return _next(context);
        }

        var deadline = Rent();
        var original = context.RequestAborted;
        deadline.Start(original, _timeout);
        context.Features.Set<IHttpRequestTimeoutFeature>(deadline);
        context.RequestAborted = deadline.RequestToken;
        Task next;
        try
        {
            next = _next(context);
        }
        catch (Exception e)
        {
            next = Task.FromException(e);
        }

        if (next.IsCompletedSuccessfully)
        {
            End(context, deadline, original);
            return Task.CompletedTask;
        }

        return AwaitAsync(context, next, deadline, original);
    }

    private async Task AwaitAsync(HttpContext context, Task next, Deadline deadline, CancellationToken original)
    {
        try
        {
            await next;
        }
        catch (OperationCanceledException) when (deadline.RequestToken.IsCancellationRequested && !original.IsCancellationRequested)
        {
            // nothing can be said once the answer has started, and the endpoint says it in its stream
            if (context.Response.HasStarted)
            {
                throw;
            }

            context.Response.Clear();
            context.Response.StatusCode = StatusCodes.Status504GatewayTimeout;
        }
        finally
        {
            End(context, deadline, original);
        }
    }

    private static void End(HttpContext context, Deadline deadline, CancellationToken original)
    {
        context.RequestAborted = original;
        context.Features.Set<IHttpRequestTimeoutFeature>(null);
        if (deadline.TryReset() && t_spare is null)
        {
            t_spare = deadline;
            return;
        }

        deadline.Dispose();
    }

    private static Deadline Rent()
    {
        var spare = t_spare;
        if (spare is not null)
        {
            t_spare = null;
            return spare;
        }

        return new Deadline();
    }

    /// <summary>One request's time-out, and its token that also ends when the client goes.</summary>
    private sealed class Deadline : IHttpRequestTimeoutFeature, IDisposable
    {
        private static readonly Action<object?> CancelRequest = static t => ((Deadline)t!).Cancel();

        private CancellationTokenSource _timeout = new();
        private CancellationTokenSource _request = new();
        private CancellationTokenRegistration _clientGone;
        private CancellationTokenRegistration _timedOut;

        public CancellationToken RequestTimeoutToken => _timeout.Token;

        public CancellationToken RequestToken => _request.Token;

        public void Start(CancellationToken clientGone, TimeSpan timeout)
        {
            _clientGone = clientGone.UnsafeRegister(CancelRequest, this);
            _timedOut = _timeout.Token.UnsafeRegister(CancelRequest, this);
            _timeout.CancelAfter(timeout);
        }

        public void DisableTimeout() => _timeout.CancelAfter(Timeout.Infinite);

        /// <summary>Ready for the next request: false when either token ended, as a cancelled one cannot be used again.</summary>
        public bool TryReset()
        {
            // the client's token belongs to the connection and outlives this request
            _clientGone.Dispose();
            _timedOut.Dispose();
            return _timeout.TryReset() && _request.TryReset();
        }

        public void Dispose()
        {
            _timeout.Dispose();
            _request.Dispose();
        }

        private void Cancel()
        {
            try
            {
                _request.Cancel();
            }
            catch (ObjectDisposedException)
            {
                // the request ended as the time ran out
            }
        }
    }
}
