using System.Buffers;
using System.Buffers.Text;
using System.IO.Pipelines;
using System.Text;
using System.Text.Json;
using Kestrel.ChatServer.Brains;
using Kestrel.ChatServer.Knowledge;
using Kestrel.Protocol;
using Kestrel.Util;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Kestrel.ChatServer.Hosting;

/// <summary>
/// Streams one answer as server-sent events: "data: {reply item}\n\n" per piece, flushed at once, then
/// "data: [DONE]\n\n" and the end of the body. Written by hand rather than through the framework's event-stream
/// result so that a time-out still ends the stream with an error item instead of a silently cut reply.
/// </summary>
internal sealed class ChatEndpoint
{
    public const string Path = "/api/v2/detective/chat";

    private static readonly byte[] DataPrefix = "data: "u8.ToArray();
    private static readonly byte[] EventEnd = "\n\n"u8.ToArray();
    private static readonly byte[] Done = "data: [DONE]\n\n"u8.ToArray();
    // the reply item's names as the game reads them; written by hand, as serializing an object per piece costs
    // the server about half its throughput
    private static readonly JsonEncodedText ResultName = JsonEncodedText.Encode(ChatData.ResultName);
    private static readonly JsonEncodedText MessageName = JsonEncodedText.Encode(ChatData.MessageName);
    private static readonly JsonEncodedText DataName = JsonEncodedText.Encode(ChatData.DataName);
    private static readonly JsonEncodedText ContentName = JsonEncodedText.Encode(ChatContent.ContentName);
    private static readonly JsonEncodedText CreatedName = JsonEncodedText.Encode(ChatContent.CreatedName);

    // an answer's pieces differ only in their content and time: what comes before and between is made once
    private static readonly byte[] OkItemStart = OkStart();
    private static readonly byte[] CreatedPart = [.. ","u8, (byte)'"', .. CreatedName.EncodedUtf8Bytes, (byte)'"', (byte)':'];
    private static readonly byte[] ItemEnd = "}}\n\n"u8.ToArray();

    // the characters the JSON writer writes as they are: printable ASCII but for the few it escapes
    private static readonly SearchValues<char> PlainText = SearchValues.Create(
        Enumerable.Range(0x20, 0x7F - 0x20).Select(c => (char)c).Where(WrittenAsIs).ToArray());

    [ThreadStatic]
    private static (ArrayBufferWriter<byte> Item, Utf8JsonWriter Json)? t_item;

    [ThreadStatic]
    private static long t_clockTick;

    [ThreadStatic]
    private static long t_clockMs;

    private readonly KnowledgeStore _store;

    public ChatEndpoint(KnowledgeStore store) => _store = store;

    public async Task HandleAsync(HttpContext context)
    {
        var data = ChatRequestDecoder.Of(context)
                   ?? throw new InvalidOperationException("The chat body decoder did not run.");
        var record = ChatRequestRecord.Of(context);
        var response = context.Response;
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = "text/event-stream";
        response.Headers.CacheControl = "no-cache";
        context.Features.Get<IHttpResponseBodyFeature>()?.DisableBuffering();

        var writer = response.BodyWriter;
        var ct = context.RequestAborted;

        // one set for the whole request: a reload that lands meanwhile is for the next question
        var served = _store.Current;
        var @case = served.Knowledge.FindCase(data.LevelId);
        var suspect = @case?.FindSuspect(data.RoleId);
        if (@case is null || suspect is null)
        {
            var code = @case is null ? ReplyResult.UnknownCase : ReplyResult.UnknownSuspect;
            await FinishWithErrorAsync(context, writer, record, code, @case is null ? "unknown case" : "unknown suspect");
            return;
        }

        if (record is not null)
        {
            record.Brain = served.Brain.Name;
        }

        var question = new ChatQuestion(@case, suspect, data.Content!, ReplyLanguages.Parse(data.Language),
            (IReadOnlyList<string>?)data.Context ?? []);
        int failure;
        string message;
        try
        {
            var sent = 0;
            await foreach (var piece in served.Brain.AnswerAsync(question, ct).ConfigureAwait(false))
            {
                if (piece.Length == 0)
                {
                    continue;
                }

                sent++;
                WriteItem(writer, ReplyResult.Ok, string.Empty, piece);
                if (!await FlushedAsync(writer, ct))
                {
                    record?.MarkAborted();
                    return;
                }

                record?.MarkFirstItem();
            }

            if (sent == 0)
            {
                // the game would store an empty answer and charge a question for it
                throw new ChatBrainException("the brain said nothing");
            }

            writer.Write(Done);
            if (!await FlushedAsync(writer, ct))
            {
                record?.MarkAborted();
                return;
            }

            if (record is not null)
            {
                record.Result = ReplyResult.Ok;
            }

            return;
        }
        catch (Exception) when (record?.ClientGone == true)
        {
            // hung up: nobody is left to tell, and it is no failure of ours
            record.MarkAborted();
            return;
        }
        catch (Exception e) when (e is OperationCanceledException or ChatBrainException && ChatRequestRecord.TimedOut(context))
        {
            // the request ran out of time, but the client is still there to be told
            failure = ReplyResult.TimedOut;
            message = "timed out";
        }
        catch (ChatBrainException e)
        {
            failure = ReplyResult.BrainFailed;
            message = e.Message;
        }
        finally
        {
            if (record is not null && question.Notes.Count > 0)
            {
                record.Notes = string.Join("; ", question.Notes);
            }
        }

        await FinishWithErrorAsync(context, writer, record, failure, message);
    }

    /// <summary>
    /// Ends the stream with one error item. Written against the connection rather than the request token, which
    /// the time-out may already have cancelled, and given a second: a client that reads nothing is not waited for.
    /// </summary>
    private static async Task FinishWithErrorAsync(HttpContext context, PipeWriter writer, ChatRequestRecord? record,
        int code, string message)
    {
        using var grace = CancellationTokenSource.CreateLinkedTokenSource(record?.ClientGoneToken ?? context.RequestAborted);
        grace.CancelAfter(TimeSpan.FromSeconds(1));
        try
        {
            WriteItem(writer, code, message, string.Empty);
            writer.Write(Done);
            if (!await FlushedAsync(writer, grace.Token))
            {
                record?.MarkAborted();
                return;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
            record?.MarkAborted();
            return;
        }

        if (record is not null)
        {
            record.MarkFirstItem();
            record.Result = code;
            record.Reason = message;
        }
    }

    /// <summary>False when nothing reads the response any more: the client is gone.</summary>
    private static ValueTask<bool> FlushedAsync(PipeWriter writer, CancellationToken ct)
    {
        // a flush mostly completes at once (the pipe is far from full), and then it costs no await of its own
        var flush = writer.FlushAsync(ct);
        if (flush.IsCompletedSuccessfully)
        {
            var flushed = flush.Result;
            ct.ThrowIfCancellationRequested();
            return new(!flushed.IsCompleted);
        }

        return AwaitFlushAsync(flush, ct);
    }

    private static async ValueTask<bool> AwaitFlushAsync(ValueTask<FlushResult> flush, CancellationToken ct)
    {
        var flushed = await flush;
        ct.ThrowIfCancellationRequested();
        return !flushed.IsCompleted;
    }

    /// <summary>
    /// The item's time in milliseconds since 1970. The wall clock is read once a tick of the coarse clock (a few
    /// milliseconds) on each thread, not for every piece: the time says when the piece was made, and a read of the
    /// wall clock a piece was a cost the bare stream does not have.
    /// </summary>
    private static long NowMs()
    {
        var tick = Environment.TickCount64;
        if (tick != t_clockTick)
        {
            t_clockMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            t_clockTick = tick;
        }

        return t_clockMs;
    }

    private static bool WrittenAsIs(char c)
    {
        var buffer = new ArrayBufferWriter<byte>(16);
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStringValue(c.ToString());
        }

        return buffer.WrittenCount == 3 && buffer.WrittenSpan[1] == c;
    }

    private static (ArrayBufferWriter<byte>, Utf8JsonWriter) NewItemBuffer()
    {
        var item = new ArrayBufferWriter<byte>(256);
        return (item, new Utf8JsonWriter(item));
    }

    private static byte[] OkStart()
    {
        var buffer = new ArrayBufferWriter<byte>(128);
        buffer.Write("data: "u8);
        using var json = new Utf8JsonWriter(buffer);
        json.WriteStartObject();
        json.WriteNumber(ResultName, ReplyResult.Ok);
        json.WriteString(MessageName, string.Empty);
        json.WriteStartObject(DataName);
        json.WritePropertyName(ContentName);
        json.Flush();
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Each item is put together in this thread's buffer and handed to the response in one write: every write to the
    /// response takes its lock, and an item written field by field took six. The buffer is only held between two
    /// awaits, so one a thread serves every request on it.
    /// </summary>
    internal static void WriteItem(PipeWriter writer, int result, string message, string content)
    {
        if (result == ReplyResult.Ok && message.Length == 0 && !content.AsSpan().ContainsAnyExcept(PlainText))
        {
            // most pieces are plain English: the JSON text is the piece itself in quotes, written straight into the
            // response without the JSON writer
            var span = writer.GetSpan(OkItemStart.Length + content.Length + 2 + CreatedPart.Length + 20 + ItemEnd.Length);
            OkItemStart.CopyTo(span);
            var at = OkItemStart.Length;
            span[at++] = (byte)'"';
            at += Encoding.ASCII.GetBytes(content, span[at..]);
            span[at++] = (byte)'"';
            CreatedPart.CopyTo(span[at..]);
            at += CreatedPart.Length;
            Utf8Formatter.TryFormat(NowMs(), span[at..], out var written);
            at += written;
            ItemEnd.CopyTo(span[at..]);
            writer.Advance(at + ItemEnd.Length);
            return;
        }

        var (item, json) = t_item ??= NewItemBuffer();
        item.ResetWrittenCount();
        if (result == ReplyResult.Ok && message.Length == 0)
        {
            item.Write(OkItemStart);
            json.Reset(item);
            json.WriteStringValue(content);
            json.Flush();
            item.Write(CreatedPart);
            Utf8Formatter.TryFormat(NowMs(), item.GetSpan(20), out var n);
            item.Advance(n);
            item.Write(ItemEnd);
            writer.Write(item.WrittenSpan);
            return;
        }

        item.Write(DataPrefix);
        json.Reset(item);
        json.WriteStartObject();
        json.WriteNumber(ResultName, result);
        json.WriteString(MessageName, message);
        json.WriteStartObject(DataName);
        json.WriteString(ContentName, content);
        json.WriteNumber(CreatedName, NowMs());
        json.WriteEndObject();
        json.WriteEndObject();
        json.Flush();
        item.Write(EventEnd);
        writer.Write(item.WrittenSpan);
    }
}
