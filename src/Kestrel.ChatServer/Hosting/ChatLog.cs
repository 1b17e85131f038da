using Microsoft.Extensions.Logging;

namespace Kestrel.ChatServer.Hosting;

/// <summary>The server's log lines. None carries a key, an IV, a question or a reply.</summary>
internal static partial class ChatLog
{
    [LoggerMessage(EventId = 1, Level = LogLevel.Information,
        Message = "chat {RequestId} case={CaseId} suspect={RoleId} brain={Brain} status={Status} result={Result} reason={Reason} first={FirstMs:F1}ms total={TotalMs:F1}ms")]
    public static partial void Request(ILogger logger, string requestId, int caseId, int roleId, string brain, int status,
        int result, string reason, double firstMs, double totalMs);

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
