using System.Buffers;
using System.Buffers.Text;
using System.IO.Pipelines;
using System.Text;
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
        ChatRequestRecord.Of(context) is { } record ? record.Data
        : context.Items.TryGetValue(ItemKey, out var d) ? d as ChatMessageRequestDTO : null;

    public async Task InvokeAsync(HttpContext context)
    {
        if (context.GetEndpoint()?.Metadata.GetMetadata<ChatEndpointMarker>() is null)
        {
            await _next(context);
            return;
        }

        var record = ChatRequestRecord.Of(context);
        byte[] body;
        int length;
        try
        {
            (body, length) = await ReadBodyAsync(context.Request, _options.MaxRequestBodyBytes, context.RequestAborted);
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

        ChatMessageRequestDTO? data;
        string? deviceId, reason;
        try
        {
            (data, deviceId, reason) = Decode(body.AsSpan(0, length));
        }
        finally
        {
            // the buffer ends up holding the question in plain text
            ArrayPool<byte>.Shared.Return(body, clearArray: true);
        }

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
            record.Data = data;
        }
        else
        {
            context.Items[ItemKey] = data;
        }

        await _next(context);
    }

    /// <summary>Decodes the Base64, decrypts and reads the JSON, all in the body's own buffer.</summary>
    private (ChatMessageRequestDTO? Data, string? DeviceId, string? Reason) Decode(Span<byte> body)
    {
        if (body.Length == 0)
        {
            return (null, null, "empty body");
        }

        // Base64 is never longer than what it encodes, so each step writes over what it has read
        if (Base64.DecodeFromUtf8InPlace(body, out var n) != OperationStatus.Done)
        {
            return (null, null, "body is not Base64");
        }

        if (!_cipher.TryDecrypt(body[..n], body, out var plainLength))
        {
            return (null, null, "body does not decrypt");
        }

        if (!ChatEnvelopeReader.TryRead(body[..plainLength], out var read, out var deviceId) || read is not { } data)
        {
            return (null, null, "not a chat request");
        }

        if (string.IsNullOrEmpty(deviceId) || deviceId.Length > MaxDeviceIdChars)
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

        return (data, deviceId, null);
    }

    /// <summary>The whole body in a pooled buffer, copied out of the connection's pipe once it has all come.</summary>
    private static ValueTask<(byte[] Buffer, int Length)> ReadBodyAsync(HttpRequest request, long limit, CancellationToken ct)
    {
        // the server's body limit answers 413 for the oversized; this bound covers servers that have none
        if (request.ContentLength > limit)
        {
            throw new BadHttpRequestException("body too large", StatusCodes.Status413PayloadTooLarge);
        }

        // a body mostly comes with its headers: then it is taken at once, with no registration and no task
        var reader = request.BodyReader;
        if (reader.TryRead(out var result))
        {
            if (result.IsCompleted && !result.IsCanceled)
            {
                return new(Take(reader, result.Buffer, limit));
            }

            // the pipe keeps what came and the next read returns it with more
            reader.AdvanceTo(result.Buffer.Start, result.Buffer.End);
        }

        return ReadRestAsync(reader, limit, ct);
    }

    private static async ValueTask<(byte[] Buffer, int Length)> ReadRestAsync(PipeReader reader, long limit, CancellationToken ct)
    {
        // a read cancelled through its token leaves the body reader mid-read, and the server then fails (and logs)
        // when it drains the body; cancelling the pending read instead ends it cleanly
        await using var cancel = ct.Register(static r => ((PipeReader)r!).CancelPendingRead(), reader);
        while (true)
        {
            var result = await reader.ReadAsync(CancellationToken.None);
            var buffer = result.Buffer;
            if (result.IsCanceled)
            {
                reader.AdvanceTo(buffer.Start);
                throw new OperationCanceledException(ct);
            }

            if (!result.IsCompleted)
            {
                if (buffer.Length > limit)
                {
                    reader.AdvanceTo(buffer.Start);
                    throw new BadHttpRequestException("body too large", StatusCodes.Status413PayloadTooLarge);
                }

                // nothing taken yet: the pipe keeps what came and the next read returns it with more
                reader.AdvanceTo(buffer.Start, buffer.End);
                continue;
            }

            return Take(reader, buffer, limit);
        }
    }

    /// <summary>The whole body, copied into a pooled buffer and taken off the pipe.</summary>
    private static (byte[] Buffer, int Length) Take(PipeReader reader, ReadOnlySequence<byte> buffer, long limit)
    {
        if (buffer.Length > limit)
        {
            reader.AdvanceTo(buffer.Start);
            throw new BadHttpRequestException("body too large", StatusCodes.Status413PayloadTooLarge);
        }

        var length = (int)buffer.Length;
        var copy = ArrayPool<byte>.Shared.Rent(Math.Max(1, length));
        buffer.CopyTo(copy);
        reader.AdvanceTo(buffer.End);
        return (copy, length);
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
