using System.Collections.Concurrent;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kestrel.ChatServer.Tests;

/// <summary>What the stand-in model does with a chat request.</summary>
public enum FakeModelMode
{
    /// <summary>Streams <see cref="FakeModelServer.Tokens"/>, <see cref="FakeModelServer.TokenDelay"/> apart, then [DONE].</summary>
    Stream,

    /// <summary>Starts the event stream and then sends nothing until the caller hangs up.</summary>
    Stall,

    /// <summary>Streams tokens without end until the caller hangs up.</summary>
    Flood,

    /// <summary>A 200 event stream with no token: a role-only chunk, then [DONE].</summary>
    Nothing,

    /// <summary>A 200 with a whole (not streamed) completion as plain JSON.</summary>
    PlainJson,

    /// <summary>A 200 event stream whose data items are not JSON.</summary>
    Garbage,

    /// <summary>Answers <see cref="FakeModelServer.FailWith"/> with an error document.</summary>
    Fail,
}

/// <summary>
/// A minimal OpenAI-compatible chat endpoint on loopback that behaves as told (streams, stalls, floods, returns
/// nothing, returns garbage or fails) and keeps what it was sent.
/// </summary>
internal sealed class FakeModelServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private int _tokensSent;
    private int _hangUps;

    private FakeModelServer(WebApplication app, string endpoint)
    {
        _app = app;
        Endpoint = endpoint;
    }

    /// <summary>Base address for the client, ending in "/v1".</summary>
    public string Endpoint { get; }

    public FakeModelMode Mode { get; set; } = FakeModelMode.Stream;

    public string[] Tokens { get; set; } = ["I ", "was ", "home."];

    public TimeSpan TokenDelay { get; set; }

    public int FailWith { get; set; } = 500;

    public ConcurrentQueue<JsonDocument> Requests { get; } = new();

    public ConcurrentQueue<string> Authorizations { get; } = new();

    /// <summary>Tokens written so far, over all requests.</summary>
    public int TokensSent => Volatile.Read(ref _tokensSent);

    /// <summary>Streams the caller ended before this server did (stalls and floods end only so).</summary>
    public int HangUps => Volatile.Read(ref _hangUps);

    public static async Task<FakeModelServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        FakeModelServer? self = null;
        app.MapPost("/v1/chat/completions", async (HttpContext ctx) =>
        {
            var doc = await JsonDocument.ParseAsync(ctx.Request.Body);
            self!.Requests.Enqueue(doc);
            self.Authorizations.Enqueue(ctx.Request.Headers.Authorization.ToString());
            try
            {
                await self.AnswerAsync(ctx, ctx.RequestAborted);
            }
            catch (Exception e) when (e is OperationCanceledException or IOException)
            {
                Interlocked.Increment(ref self._hangUps);
            }
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        self = new FakeModelServer(app, address.TrimEnd('/') + "/v1");
        return self;
    }

    private async Task AnswerAsync(HttpContext ctx, CancellationToken ct)
    {
        var response = ctx.Response;
        switch (Mode)
        {
            case FakeModelMode.Fail:
                response.StatusCode = FailWith;
                await response.WriteAsync("{\"error\":{\"message\":\"overloaded\"}}", ct);
                return;
            case FakeModelMode.PlainJson:
                response.ContentType = "application/json";
                await response.WriteAsync(JsonSerializer.Serialize(new
                {
                    id = "c1", @object = "chat.completion", created = 1700000000, model = "fake",
                    choices = new[] { new { index = 0, message = new { role = "assistant", content = string.Concat(Tokens) }, finish_reason = "stop" } },
                }), ct);
                return;
        }

        response.ContentType = "text/event-stream";
        switch (Mode)
        {
            case FakeModelMode.Stream:
                foreach (var token in Tokens)
                {
                    if (TokenDelay > TimeSpan.Zero)
                    {
                        await Task.Delay(TokenDelay, ct);
                    }

                    await ChunkAsync(response, token, ct);
                }

                break;
            case FakeModelMode.Stall:
                await response.Body.FlushAsync(ct);
                await Task.Delay(Timeout.Infinite, ct);
                break;
            case FakeModelMode.Flood:
                for (var i = 0; ; i++)
                {
                    await ChunkAsync(response, Tokens[i % Tokens.Length], ct);
                }
            case FakeModelMode.Nothing:
                await ChunkAsync(response, null, ct);
                break;
            case FakeModelMode.Garbage:
                await response.WriteAsync("data: {\"choices\":[{\"delta\":{\"content\":\"I was\n\ndata: <html>502 Bad Gateway</html>\n\n", ct);
                break;
        }

        await response.WriteAsync("data: [DONE]\n\n", ct);
    }

    private async Task ChunkAsync(HttpResponse response, string? token, CancellationToken ct)
    {
        var chunk = new
        {
            id = "c1", @object = "chat.completion.chunk", created = 1700000000, model = "fake",
            choices = new[] { new { index = 0, delta = new { role = "assistant", content = token }, finish_reason = (string?)null } },
        };
        await response.WriteAsync("data: " + JsonSerializer.Serialize(chunk) + "\n\n", ct);
        await response.Body.FlushAsync(ct);
        if (token is not null)
        {
            Interlocked.Increment(ref _tokensSent);
        }
    }

    public async ValueTask DisposeAsync() => await _app.DisposeAsync();
}
