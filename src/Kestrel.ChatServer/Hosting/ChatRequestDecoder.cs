using System.Text;
using System.Text.Json;
using Kestrel.Protocol;
using Kestrel.Util;
using Microsoft.AspNetCore.Http;

namespace Kestrel.ChatServer.Hosting;

/// <summary>
/// Reads, decrypts and checks the chat body after the per-address limit and before the per-device one, which
/// partitions by the device id inside it. Anything malformed ends here with 400 (or 413 from the server's body
/// limit). Every 400 is the same answer, whatever the fault: telling "does not decrypt" from "decrypts to something
/// else" is a padding oracle that recovers a request without the key. The reason goes to the log only.
/// </summary>
internal sealed class ChatRequestDecoder
{
    public const int MaxDeviceIdChars = 128;

    /// <summary>The body of every 400.</summary>
    public const string Refusal = "bad request";

    private static readonly object ItemKey = new();

    private readonly RequestDelegate _next;
    private readonly DesCipher _cipher;
    private readonly ChatServerOptions _options;

    public ChatRequestDecoder(RequestDelegate next, DesCipher cipher, ChatServerOptions options)
    {
        _next = next;
        _cipher = cipher;
        _options = options;
    }

    public static ChatMessageRequestDTO? Of(HttpContext context) =>
        context.Items.TryGetValue(ItemKey, out var d) ? d as ChatMessageRequestDTO : null;

    public async Task InvokeAsync(HttpContext context)
    {
        if (context.GetEndpoint()?.Metadata.GetMetadata<ChatEndpointMarker>() is null)
        {
            await _next(context);
            return;
        }

        var record = ChatRequestRecord.Of(context);
        byte[] body;
        try
        {
            body = await ReadBodyAsync(context.Request, _options.MaxRequestBodyBytes, context.RequestAborted);
        }
        catch (BadHttpRequestException e)
        {
            // the rest of the body is left unread, so this connection cannot carry another request: say so in the
            // answer, or the client pools it and its next request finds it closed
            context.Response.Headers.Connection = "close";
            var tooLarge = e.StatusCode == StatusCodes.Status413PayloadTooLarge;
            await RefuseAsync(context, record, tooLarge ? e.StatusCode : StatusCodes.Status400BadRequest,
                tooLarge ? "body too large" : "body unreadable");
            return;
        }
        catch (OperationCanceledException) when (ChatRequestRecord.TimedOut(context))
        {
            // the body did not come within the request time-out; answered here, as the framework would log its
            // own answer to this as a failure with a stack trace
            context.Response.Headers.Connection = "close";
            await RefuseAsync(context, record, StatusCodes.Status408RequestTimeout, "timed out reading the body");
            return;
        }

        var (data, deviceId, reason) = Decode(body);
        if (data is null)
        {
            await RefuseAsync(context, record, StatusCodes.Status400BadRequest, reason!);
            return;
        }

        if (record is not null)
        {
            record.CaseId = data.LevelId;
            record.RoleId = data.RoleId;
            record.DeviceId = deviceId;
        }

        context.Items[ItemKey] = data;
        await _next(context);
    }

    private (ChatMessageRequestDTO? Data, string? DeviceId, string? Reason) Decode(byte[] body)
    {
        if (body.Length == 0)
        {
            return (null, null, "empty body");
        }

        var text = Encoding.UTF8.GetString(body);
        var cipherText = new byte[text.Length * 3 / 4 + 3];
        if (!Convert.TryFromBase64String(text, cipherText, out var n))
        {
            return (null, null, "body is not Base64");
        }

        if (!_cipher.TryDecrypt(cipherText.AsSpan(0, n), out var plain))
        {
            return (null, null, "body does not decrypt");
        }

        MessageRequestDTO<ChatMessageRequestDTO>? envelope;
        try
        {
            envelope = JsonSerializer.Deserialize(plain, ChatJsonContext.Default.MessageRequestDTOChatMessageRequestDTO);
        }
        catch (JsonException)
        {
            envelope = null;
        }

        if (envelope?.Client is not { } client || envelope.Data is not { } data)
        {
            return (null, null, "not a chat request");
        }

        if (string.IsNullOrEmpty(client.DeviceId) || client.DeviceId.Length > MaxDeviceIdChars)
        {
            return (null, null, "missing or bad deviceId");
        }

        if (string.IsNullOrWhiteSpace(data.Content))
        {
            return (null, null, "empty question");
        }

        if (data.Content.Length > _options.MaxQuestionChars)
        {
            return (null, null, "question too long");
        }

        if (data.Context is { } context)
        {
            if (context.Count > _options.MaxContextLines)
            {
                return (null, null, "context too long");
            }

            var bytes = 0;
            foreach (var line in context)
            {
                if (line is null)
                {
                    return (null, null, "context line is not text");
                }

                bytes += Encoding.UTF8.GetByteCount(line);
            }

            if (bytes > _options.MaxContextBytes)
            {
                return (null, null, "context too long");
            }
        }

        return (data, client.DeviceId, null);
    }

    private static async Task<byte[]> ReadBodyAsync(HttpRequest request, long limit, CancellationToken ct)
    {
        // the server's body limit answers 413 for the oversized; this bound covers servers that have none
        if (request.ContentLength > limit)
        {
            throw new BadHttpRequestException("body too large", StatusCodes.Status413PayloadTooLarge);
        }

        // a read cancelled through its token leaves the body reader mid-read, and the server then fails (and logs)
        // when it drains the body; cancelling the pending read instead ends it cleanly
        var reader = request.BodyReader;
        await using var cancel = ct.Register(static r => ((System.IO.Pipelines.PipeReader)r!).CancelPendingRead(), reader);
        using var buffer = new MemoryStream(request.ContentLength is { } l and > 0 ? (int)l : 1024);
        while (true)
        {
            var result = await reader.ReadAsync(CancellationToken.None);
            if (result.IsCanceled)
            {
                reader.AdvanceTo(result.Buffer.Start);
                throw new OperationCanceledException(ct);
            }

            if (buffer.Length + result.Buffer.Length > limit)
            {
                reader.AdvanceTo(result.Buffer.Start);
                throw new BadHttpRequestException("body too large", StatusCodes.Status413PayloadTooLarge);
            }

            foreach (var segment in result.Buffer)
            {
                buffer.Write(segment.Span);
            }

            reader.AdvanceTo(result.Buffer.End);
            if (result.IsCompleted)
            {
                return buffer.ToArray();
            }
        }
    }

    private static Task RefuseAsync(HttpContext context, ChatRequestRecord? record, int status, string reason)
    {
        if (record is not null)
        {
            record.Reason = reason;
        }

        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        // a body's length or lateness is no secret, and nothing of it was looked at for a 413 or a 408
        return context.Response.WriteAsync(status == StatusCodes.Status400BadRequest ? Refusal : reason,
            record?.ClientGoneToken ?? CancellationToken.None);
    }
}
