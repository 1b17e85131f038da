/*
 * Runs the ChatRequestTimeout middleware on hand-made HttpContexts, without a server, and checks
 * how a request ends when it is answered, runs out of time or loses its client. The delegate given
 * to the middleware plays the chat handler, and ChatContext builds a request carrying the marker
 * that makes it a chat request. The tests also check that the context gets its own token back, and
 * that one middleware instance serves many requests in turn and at once.
 */
using Kestrel.ChatServer.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Http.Timeouts;

namespace Kestrel.ChatServer.Tests;

public sealed class ChatRequestTimeoutTests
{
    private static readonly TimeSpan Short = TimeSpan.FromMilliseconds(100);

    public enum Ending
    {
        Answered,
        TimedOut,
        TimedOutAfterTheAnswerStarted,
        ClientGone,
    }

    [Theory]
    [InlineData(Ending.Answered, 200, false)]
    [InlineData(Ending.TimedOut, 504, false)]
    [InlineData(Ending.TimedOutAfterTheAnswerStarted, 200, true)]
    [InlineData(Ending.ClientGone, 200, true)]
    public async Task A_request_ends_as_its_time_out_and_its_client_decide(Ending ending, int status, bool throws)
    {
        // Stands for the connection: cancelling this source is the client hanging up.
        using var client = new CancellationTokenSource();
        var context = ChatContext(client.Token, started: ending == Ending.TimedOutAfterTheAnswerStarted);
        CancellationToken timeout = default, request = default;
        var middleware = new ChatRequestTimeout(async c =>
        {
            // Both tokens are captured while the handler runs, because the middleware takes the
            // feature away and restores RequestAborted before it returns.
            timeout = c.Features.Get<IHttpRequestTimeoutFeature>()!.RequestTimeoutToken;
            request = c.RequestAborted;
            if (ending == Ending.Answered)
            {
                await Task.Yield();
                return;
            }

            if (ending == Ending.ClientGone)
            {
                // 20 ms falls well before the 100 ms time-out, so the hang-up ends the request
                // first.
                client.CancelAfter(20);
            }

            // This wait ends only through cancellation, by throwing. Whether the caller sees that
            // exception or a 504 is then up to the middleware.
            await Task.Delay(Timeout.Infinite, c.RequestAborted);
        }, new ChatServerOptions { RequestTimeout = Short });

        var run = middleware.InvokeAsync(context);
        // A time-out is turned into a 504 only while the response can still change. Once it has
        // started, or when the client has gone, the cancellation is passed on and the status stays
        // at its default of 200.
        if (throws)
        {
            await Assert.ThrowsAnyAsync<OperationCanceledException>(() => run);
        }
        else
        {
            await run;
        }

        Assert.Equal(status, context.Response.StatusCode);
        // the time-out's own token tells a time-out from a hang-up
        Assert.Equal(ending is Ending.TimedOut or Ending.TimedOutAfterTheAnswerStarted, timeout.IsCancellationRequested);
        // The token the handler sees fires for a time-out and for a hang-up alike, unlike the
        // time-out's own token.
        Assert.Equal(ending != Ending.Answered, request.IsCancellationRequested);
        // the connection's token and features are the request's own again
        Assert.Equal(client.Token, context.RequestAborted);
        Assert.Null(context.Features.Get<IHttpRequestTimeoutFeature>());
    }

    [Fact]
    public async Task Each_request_gets_its_whole_time_after_the_ones_before_timed_out_or_were_answered()
    {
        // one middleware, so the requests after a time-out get the token sources it ended with
        var middleware = new ChatRequestTimeout(c => Task.Delay(c.Items.ContainsKey("slow") ? Timeout.InfiniteTimeSpan : TimeSpan.FromMilliseconds(60),
            c.RequestAborted), new ChatServerOptions { RequestTimeout = TimeSpan.FromMilliseconds(150) });
        // Requests 0, 4, 8 and so on never finish and time out; the three after each take 60 ms of
        // their 150. If time already spent carried over, the third of them would reach 180 ms and
        // fail.
        for (var i = 0; i < 20; i++)
        {
            var context = ChatContext(CancellationToken.None);
            if (i % 4 == 0)
            {
                context.Items["slow"] = true;
            }

            await middleware.InvokeAsync(context);
            Assert.Equal(i % 4 == 0 ? 504 : 200, context.Response.StatusCode);
        }

        // many at once, more than run one after another, each served within its time
        var contexts = Enumerable.Range(0, 200).Select(_ => ChatContext(CancellationToken.None)).ToArray();
        // One after another these would take 200 times 60 ms, or 12 seconds, so they can only pass
        // by overlapping, each with a time-out of its own.
        await Task.WhenAll(contexts.Select(middleware.InvokeAsync));
        Assert.All(contexts, c => Assert.Equal(200, c.Response.StatusCode));
    }

    [Fact]
    public async Task Only_the_chat_endpoint_is_timed()
    {
        // No endpoint is set, so the marker is missing and the middleware has to pass the request
        // through untouched.
        var context = new DefaultHttpContext();
        CancellationToken seen = default;
        await new ChatRequestTimeout(c =>
        {
            seen = c.RequestAborted;
            return Task.CompletedTask;
        }, new ChatServerOptions { RequestTimeout = Short }).InvokeAsync(context);

        // The default context's token can never be cancelled. One linked to a time-out could be,
        // so this shows that no such token was put in its place.
        Assert.False(seen.CanBeCanceled);
        Assert.Null(context.Features.Get<IHttpRequestTimeoutFeature>());
    }

    private static DefaultHttpContext ChatContext(CancellationToken client, bool started = false)
    {
        var context = new DefaultHttpContext { RequestAborted = client };
        // The marker in the endpoint's metadata is what the middleware goes by; the test without
        // it is not timed.
        context.SetEndpoint(new Endpoint(null, new EndpointMetadataCollection(ChatEndpointMarker.Instance), "chat"));
        if (started)
        {
            context.Features.Set<IHttpResponseFeature>(new StartedResponse());
        }

        return context;
    }

    /// <summary>
    /// The stock feature reports that the response has not started, so this override stands in for
    /// headers already sent.
    /// </summary>
    private sealed class StartedResponse : HttpResponseFeature
    {
        public override bool HasStarted => true;
    }
}
