/*
 * Builds and emits the server's log lines as structured events. Request wraps its values in a
 * RequestLine, which serves a logger in three ways: as a list of named fields, as UTF-8 bytes
 * through TryFormat, or as text through ToString, which decodes those same bytes. TryFormat writes
 * its parts through a Utf8Line, a cursor that stops advancing at the first part that does not fit.
 * The remaining methods have their bodies generated from their LoggerMessage attributes.
 */
using System.Globalization;
using Microsoft.Extensions.Logging;

namespace Kestrel.ChatServer.Hosting;

/// <summary>The server's log lines. None carries a key, an IV, a question or a reply.</summary>
internal static partial class ChatLog
{
    /// <summary>
    /// Handed to loggers only as the "{OriginalFormat}" field; the text itself is spelled out again
    /// in TryFormat, so a change to one must be made in the other.
    /// </summary>
    private const string RequestFormat =
        "chat {RequestId} case={CaseId} suspect={RoleId} brain={Brain} status={Status} result={Result} reason={Reason} first={FirstMs:F1}ms total={TotalMs:F1}ms";

    /// <summary>
    /// The generated methods below take ids 2 to 9, so a new event needs an id outside 1 to 9.
    /// </summary>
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
            // The formatter lambda is static and captures nothing, and the text is only built if
            // the logger calls it.
            logger.Log(LogLevel.Information, RequestEvent,
                new RequestLine(requestId, caseId, roleId, brain, status, result, reason, firstMs, totalMs), null,
                static (line, _) => line.ToString());
        }
    }

    /// <summary>Writes a line's parts as UTF-8 into a span, remembering whether they all fitted.</summary>
    private ref struct Utf8Line(Span<byte> destination)
    {
        /// <summary>
        /// Written never exceeds this span's length, so slicing from Written cannot throw, even
        /// when the span is full.
        /// </summary>
        private readonly Span<byte> _to = destination;

        public int Written { get; private set; }

        /// <summary>
        /// Once false it stays false, and later parts are skipped, so a short part cannot slip in
        /// after a longer one that was dropped.
        /// </summary>
        public bool Fits { get; private set; } = true;

        public void Text(ReadOnlySpan<byte> utf8)
        {
            if (Fits && utf8.TryCopyTo(_to[Written..]))
            {
                Written += utf8.Length;
                return;
            }

            Fits = false;
        }

        public void Text(string text)
        {
            // Lone surrogates are replaced rather than reported, so lack of room is the only way
            // this fails; the retry loop in ToString relies on that to end.
            if (Fits && System.Text.Unicode.Utf8.FromUtf16(text, _to[Written..], out _, out int n) == System.Buffers.OperationStatus.Done)
            {
                Written += n;
                return;
            }

            Fits = false;
        }

        public void Number(long value)
        {
            if (Fits && System.Buffers.Text.Utf8Formatter.TryFormat(value, _to[Written..], out int n))
            {
                Written += n;
                return;
            }

            Fits = false;
        }

        /// <summary>A number of milliseconds to one decimal, halves away from zero ("-1.0" when there is none).</summary>
        public void Tenths(double value)
        {
            // NaN, the infinities and huge values would not survive the cast to long below, so
            // they take the slower general formatter.
            if (!double.IsFinite(value) || Math.Abs(value) >= 1e15)
            {
                Text(value.ToString("F1", CultureInfo.InvariantCulture));
                return;
            }

            // 12.25 becomes 122.5, then 123, and is written as "12.3"; -0.04 rounds to 0 and is
            // written as "0.0" with no sign.
            long tenths = (long)Math.Round(value * 10, MidpointRounding.AwayFromZero);
            if (tenths < 0)
            {
                // The sign goes first and on its own: for -0.5, tenths is -5, and dividing by 10
                // would lose the sign while the remainder would put it after the point.
                Text("-"u8);
                tenths = -tenths;
            }

            Number(tenths / 10);
            Text("."u8);
            Number(tenths % 10);
        }
    }

    internal readonly record struct RequestLine(string RequestId, int CaseId, int RoleId, string Brain, int Status,
        int Result, string Reason, double FirstMs, double TotalMs) : IReadOnlyList<KeyValuePair<string, object?>>, IUtf8LogMessage
    {
        /// <summary>
        /// Nine fields and the template. It must match the indexer's cases, as GetEnumerator counts
        /// up to it.
        /// </summary>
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

        // written by hand, not by the interpolation handler and the number formatters: on the server's busiest path
        // the general formatting of two doubles and a culture's look-ups cost more than the rest of the line
        public bool TryFormat(Span<byte> destination, out int written)
        {
            // On false, written covers only the leading parts that fitted, so the caller must
            // start again with a larger span rather than continue.
            var w = new Utf8Line(destination);
            w.Text("chat "u8); w.Text(RequestId);
            w.Text(" case="u8); w.Number(CaseId);
            w.Text(" suspect="u8); w.Number(RoleId);
            w.Text(" brain="u8); w.Text(Brain);
            w.Text(" status="u8); w.Number(Status);
            w.Text(" result="u8); w.Number(Result);
            w.Text(" reason="u8); w.Text(Reason);
            w.Text(" first="u8); w.Tenths(FirstMs);
            w.Text("ms total="u8); w.Tenths(TotalMs);
            w.Text("ms"u8);
            written = w.Written;
            return w.Fits;
        }

        public override string ToString()
        {
            Span<byte> room = stackalloc byte[512];
            byte[]? large = null;
            int written;
            while (!TryFormat(room, out written))
            {
                // Each try doubles the room, 512 to 1024 to 2048 bytes, and formats the line again
                // from its start; a line within 512 bytes needs no array.
                large = new byte[room.Length * 2];
                room = large;
            }

            return System.Text.Encoding.UTF8.GetString(room[..written]);
        }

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

    /// <summary>
    /// Only the time is filled in; the dictionary is reported as loaded whatever is passed, so call
    /// this after both have loaded.
    /// </summary>
    [LoggerMessage(EventId = 3, Level = LogLevel.Information,
        Message = "brain ready: sentence model loaded in {LoadMs:F0}ms, Chinese dictionary loaded")]
    public static partial void BrainReady(ILogger logger, double loadMs);

    [LoggerMessage(EventId = 4, Level = LogLevel.Warning,
        Message = "brain runs without a model: {Problem}")]
    public static partial void BrainDegraded(ILogger logger, string problem);

    /// <summary>
    /// The two times are in seconds and shown without decimals, so 0.4 reads as "0s".
    /// </summary>
    [LoggerMessage(EventId = 5, Level = LogLevel.Information,
        Message = "connections: at most {MaxConnections}, {MaxSilent} of them silent, {Sockets} sockets (descriptor limit {Descriptors}); keep-alive {KeepAliveS:F0}s, headers {HeadersS:F0}s")]
    public static partial void ConnectionLimits(ILogger logger, int maxConnections, int maxSilent, int sockets, string descriptors,
        double keepAliveS, double headersS);

    /// <summary>
    /// The counts read as running totals, not as the number since the last such line. The limits
    /// come silent first, the reverse of ConnectionLimits, and both are ints, so swapped arguments
    /// would still compile.
    /// </summary>
    [LoggerMessage(EventId = 6, Level = LogLevel.Warning,
        Message = "shedding connections: {Dropped} silent ones dropped and {Refused} refused so far (at most {MaxSilent} silent, {MaxConnections} in all)")]
    public static partial void ConnectionsShed(ILogger logger, long dropped, long refused, int maxSilent, int maxConnections);

    [LoggerMessage(EventId = 7, Level = LogLevel.Information,
        Message = "request limits kept in Redis at {Endpoint}, shared by every instance that names it")]
    public static partial void LimitsInRedis(ILogger logger, string endpoint);

    [LoggerMessage(EventId = 8, Level = LogLevel.Warning,
        Message = "request limits fall back to this instance's memory: Redis at {Endpoint} not reached ({Problem}); each instance now allows the whole limit until it is back")]
    public static partial void LimitsFallBack(ILogger logger, string endpoint, string problem);

    /// <summary>
    /// Logged at Information while the fallback is a Warning, so a logger filtered to warnings
    /// shows the fallback but not its end.
    /// </summary>
    [LoggerMessage(EventId = 9, Level = LogLevel.Information,
        Message = "request limits back in Redis at {Endpoint}")]
    public static partial void LimitsBackInRedis(ILogger logger, string endpoint);
}
