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

/// <summary>A minimal OpenAI-compatible chat endpoint on loopback: streams set tokens, or fails, and keeps what it was sent.</summary>
internal sealed class FakeModelServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private FakeModelServer(WebApplication app, string endpoint)
    {
        _app = app;
        Endpoint = endpoint;
    }

    /// <summary>Base address for the client, ending in "/v1".</summary>
    public string Endpoint { get; }

    public string[] Tokens { get; set; } = ["I ", "was ", "home."];

    /// <summary>0: stream the tokens; otherwise answer with this status.</summary>
    public int FailWith { get; set; }

    public ConcurrentQueue<JsonDocument> Requests { get; } = new();

    public ConcurrentQueue<string> Authorizations { get; } = new();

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
            if (self.FailWith != 0)
            {
                ctx.Response.StatusCode = self.FailWith;
                await ctx.Response.WriteAsync("{\"error\":{\"message\":\"overloaded\"}}");
                return;
            }

            ctx.Response.ContentType = "text/event-stream";
            foreach (var token in self.Tokens)
            {
                var chunk = new
                {
                    id = "c1", @object = "chat.completion.chunk", created = 1700000000, model = "fake",
                    choices = new[] { new { index = 0, delta = new { role = "assistant", content = token }, finish_reason = (string?)null } },
                };
                await ctx.Response.WriteAsync("data: " + JsonSerializer.Serialize(chunk) + "\n\n");
                await ctx.Response.Body.FlushAsync();
            }

            await ctx.Response.WriteAsync("data: [DONE]\n\n");
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        self = new FakeModelServer(app, address.TrimEnd('/') + "/v1");
        return self;
    }

    public async ValueTask DisposeAsync() => await _app.DisposeAsync();
}
