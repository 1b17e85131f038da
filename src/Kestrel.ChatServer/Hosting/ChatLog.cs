using System.Globalization;
using Microsoft.Extensions.Logging;

namespace Kestrel.ChatServer.Hosting;

/// <summary>The server's log lines. None carries a key, an IV, a question or a reply.</summary>
internal static partial class ChatLog
{
    private const string RequestFormat =
        "chat {RequestId} case={CaseId} suspect={RoleId} brain={Brain} status={Status} result={Result} reason={Reason} first={FirstMs:F1}ms total={TotalMs:F1}ms";

    private static readonly EventId RequestEvent = new(1, nameof(Request));

    /// <summary>
    /// The line every request ends with. Written by hand rather than generated, so that the standalone log writes it
    /// straight into its bytes (<see cref="IUtf8LogMessage"/>); any other logger gets its fields and its text.
    /// </summary>
    public static void Request(ILogger logger, string requestId, int caseId, int roleId, string brain, int status,
        int result, string reason, double firstMs, double totalMs)
    {
        if (logger.IsEnabled(LogLevel.Information))
        {
            logger.Log(LogLevel.Information, RequestEvent,
                new RequestLine(requestId, caseId, roleId, brain, status, result, reason, firstMs, totalMs), null,
                static (line, _) => line.ToString());
        }
    }

    internal readonly record struct RequestLine(string RequestId, int CaseId, int RoleId, string Brain, int Status,
        int Result, string Reason, double FirstMs, double TotalMs) : IReadOnlyList<KeyValuePair<string, object?>>, IUtf8LogMessage
    {
        public int Count => 10;

        public KeyValuePair<string, object?> this[int index] => index switch
        {
            0 => new(nameof(RequestId), RequestId),
            1 => new(nameof(CaseId), CaseId),
            2 => new(nameof(RoleId), RoleId),
            3 => new(nameof(Brain), Brain),
            4 => new(nameof(Status), Status),
            5 => new(nameof(Result), Result),
            6 => new(nameof(Reason), Reason),
            7 => new(nameof(FirstMs), FirstMs),
            8 => new(nameof(TotalMs), TotalMs),
            9 => new("{OriginalFormat}", RequestFormat),
            _ => throw new ArgumentOutOfRangeException(nameof(index)),
        };

        public bool TryFormat(Span<byte> destination, out int written) =>
            System.Text.Unicode.Utf8.TryWrite(destination, CultureInfo.InvariantCulture,
                $"chat {RequestId} case={CaseId} suspect={RoleId} brain={Brain} status={Status} result={Result} reason={Reason} first={FirstMs:F1}ms total={TotalMs:F1}ms",
                out written);

        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"chat {RequestId} case={CaseId} suspect={RoleId} brain={Brain} status={Status} result={Result} reason={Reason} first={FirstMs:F1}ms total={TotalMs:F1}ms");

        public IEnumerator<KeyValuePair<string, object?>> GetEnumerator()
        {
            for (var i = 0; i < Count; i++)
            {
                yield return this[i];
            }
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    [LoggerMessage(EventId = 2, Level = LogLevel.Information,
        Message = "chat server listening on {Host} with the {Brain} brain and {Cases} case(s)")]
    public static partial void Started(ILogger logger, string host, string brain, int cases);

    [LoggerMessage(EventId = 3, Level = LogLevel.Information,
        Message = "brain ready: sentence model loaded in {LoadMs:F0}ms, Chinese dictionary loaded")]
    public static partial void BrainReady(ILogger logger, double loadMs);

    [LoggerMessage(EventId = 4, Level = LogLevel.Warning,
        Message = "brain runs without a model: {Problem}")]
    public static partial void BrainDegraded(ILogger logger, string problem);

    [LoggerMessage(EventId = 5, Level = LogLevel.Information,
        Message = "connections: at most {MaxConnections}, {MaxSilent} of them silent, {Sockets} sockets (descriptor limit {Descriptors}); keep-alive {KeepAliveS:F0}s, headers {HeadersS:F0}s")]
    public static partial void ConnectionLimits(ILogger logger, int maxConnections, int maxSilent, int sockets, string descriptors,
        double keepAliveS, double headersS);

    [LoggerMessage(EventId = 6, Level = LogLevel.Warning,
        Message = "shedding connections: {Dropped} silent ones dropped and {Refused} refused so far (at most {MaxSilent} silent, {MaxConnections} in all)")]
    public static partial void ConnectionsShed(ILogger logger, long dropped, long refused, int maxSilent, int maxConnections);

    [LoggerMessage(EventId = 7, Level = LogLevel.Information,
        Message = "request limits kept in Redis at {Endpoint}, shared by every instance that names it")]
    public static partial void LimitsInRedis(ILogger logger, string endpoint);

    [LoggerMessage(EventId = 8, Level = LogLevel.Warning,
        Message = "request limits fall back to this instance's memory: Redis at {Endpoint} not reached ({Problem}); each instance now allows the whole limit until it is back")]
    public static partial void LimitsFallBack(ILogger logger, string endpoint, string problem);

    [LoggerMessage(EventId = 9, Level = LogLevel.Information,
        Message = "request limits back in Redis at {Endpoint}")]
    public static partial void LimitsBackInRedis(ILogger logger, string endpoint);
}
