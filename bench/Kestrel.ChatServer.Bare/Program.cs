using System.Buffers;
using System.Buffers.Text;
using System.IO.Pipelines;
using Kestrel.Protocol;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;

// The least an ASP.NET Core endpoint can do for a chat request: read the body, decode its Base64, decrypt it with the
// chat cipher, and stream a fixed reply as server-sent events, one flush a piece. No routing beyond the one path, no
// limits, no log, no JSON read. The load run measures the chat server's CPU a request against this. The reply is cut
// a word a piece, as the server's are, and is about as long as the server's answers to the load mix (about 1,200
// bytes of stream), so both send the same writes.
//   Kestrel.ChatServer.Bare KEY IV: prints "127.0.0.1:PORT" once listening; a line on standard input stops it
var cipher = new DesCipher(args.Length > 0 ? args[0] : "kestrel1", args.Length > 1 ? args[1] : "iv-12345");
const string Reply = "I was up in the lamp room all night, tending the light until dawn.";

var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
builder.Logging.ClearProviders();
builder.WebHost.UseUrls("http://127.0.0.1:0");
builder.WebHost.ConfigureKestrel(k => k.AddServerHeader = false);
var app = builder.Build();

var items = Reply.Split(" ").Select(word => System.Text.Encoding.UTF8.GetBytes(
    "data: {\"result\":0,\"message\":\"\",\"data\":{\"content\":\"" + word + " \",\"created\":1700000000000}}\n\n")).ToArray();
var done = "data: [DONE]\n\n"u8.ToArray();

app.MapPost("/api/v2/detective/chat", async context =>
{
    var reader = context.Request.BodyReader;
    ReadResult read;
    while (true)
    {
        read = await reader.ReadAsync();
        if (read.IsCompleted)
        {
            break;
        }

        reader.AdvanceTo(read.Buffer.Start, read.Buffer.End);
    }

    var length = (int)read.Buffer.Length;
    var body = ArrayPool<byte>.Shared.Rent(Math.Max(length, 1));
    try
    {
        read.Buffer.CopyTo(body);
        reader.AdvanceTo(read.Buffer.End);
        if (Base64.DecodeFromUtf8InPlace(body.AsSpan(0, length), out var cipherLength) != OperationStatus.Done
            || !cipher.TryDecrypt(body.AsSpan(0, cipherLength), body, out _))
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
    }
    finally
    {
        ArrayPool<byte>.Shared.Return(body);
    }

    context.Response.ContentType = "text/event-stream";
    context.Response.Headers.CacheControl = "no-cache";
    context.Features.Get<IHttpResponseBodyFeature>()?.DisableBuffering();
    var writer = context.Response.BodyWriter;
    foreach (var item in items)
    {
        writer.Write(item);
        await writer.FlushAsync(context.RequestAborted);
    }

    writer.Write(done);
    await writer.FlushAsync(context.RequestAborted);
});

await app.StartAsync();
var address = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First();
Console.WriteLine(new Uri(address).Authority);
Console.In.ReadLine();
await app.StopAsync();
