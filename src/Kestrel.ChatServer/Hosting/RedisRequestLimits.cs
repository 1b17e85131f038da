using Microsoft.Extensions.Logging;
using StackExchange.Redis;

namespace Kestrel.ChatServer.Hosting;

/// <summary>
/// The limits kept in Redis, so every instance behind a balancer counts against the same windows: one atomic script a
/// question increments the key and starts its window's expiry on the first count. While Redis cannot be reached the
/// limits fall back to this instance's memory, and the log says so once, and again when Redis is back. That fails
/// open to a limit per instance rather than closed: a Redis outage then costs at most N times the allowance across N
/// instances, where refusing would stop every player's chat at once.
/// </summary>
internal sealed class RedisRequestLimits : IRequestLimits, IAsyncDisposable
{
    // PTTL below 0 is a key without expiry (a window cut short by a crash between the two calls of an older writer):
    // it is given one again rather than counting up for ever
    private const string Script = """
        local n = redis.call('INCR', KEYS[1])
        if n == 1 then redis.call('PEXPIRE', KEYS[1], ARGV[1]) end
        local ttl = redis.call('PTTL', KEYS[1])
        if ttl < 0 then redis.call('PEXPIRE', KEYS[1], ARGV[1]); ttl = tonumber(ARGV[1]) end
        return {n, ttl}
        """;

    private readonly RateLimitOptions _options;
    private readonly LocalRequestLimits _fallback;
    private readonly ILogger _logger;
    private readonly string _prefix;
    private readonly string _endpoint;
    private readonly Task<ConnectionMultiplexer> _connecting;
    private readonly RedisValue[] _window;
    private int _fallingBack;

    public RedisRequestLimits(string configuration, string prefix, RateLimitOptions options, ILogger logger)
    {
        _options = options;
        _fallback = new LocalRequestLimits(options);
        _logger = logger;
        _prefix = prefix.EndsWith(':') ? prefix : prefix + ":";
        _window = [(long)Math.Max(1, options.Window.TotalMilliseconds)];
        var config = ConfigurationOptions.Parse(configuration);
        // keep connecting in the background instead of failing the start; answer from memory meanwhile
        config.AbortOnConnectFail = false;
        if (!configuration.Contains("connectTimeout", StringComparison.OrdinalIgnoreCase))
        {
            config.ConnectTimeout = 2000;
        }

        // a question waits this long at most for its count before it is counted here instead
        if (!configuration.Contains("asyncTimeout", StringComparison.OrdinalIgnoreCase))
        {
            config.AsyncTimeout = 500;
        }

        _endpoint = string.Join(",", config.EndPoints.Select(e => e.ToString()));
        ChatLog.LimitsInRedis(logger, _endpoint);
        _connecting = ConnectionMultiplexer.ConnectAsync(config);
    }

    public bool Ready => _connecting.IsCompletedSuccessfully && _connecting.Result.IsConnected;

    public string State => Ready ? "limits in Redis" : $"Redis at {_endpoint} not reached; limits in memory";

    public async ValueTask<LimitVerdict> TakeAsync(LimitScope scope, string key)
    {
        if (!Ready)
        {
            return Fallback(scope, key, _connecting.IsFaulted ? _connecting.Exception!.GetBaseException().Message : "not connected");
        }

        var permits = scope == LimitScope.Address ? _options.PerAddressPermits : _options.PerDevicePermits;
        try
        {
            var db = _connecting.Result.GetDatabase();
            var result = (RedisResult[])(await db.ScriptEvaluateAsync(Script, [(RedisKey)Key(scope, key)], _window).ConfigureAwait(false))!;
            if (Interlocked.Exchange(ref _fallingBack, 0) == 1)
            {
                ChatLog.LimitsBackInRedis(_logger, _endpoint);
            }

            var count = (long)result[0];
            return count <= permits ? LimitVerdict.Allow : new LimitVerdict(false, TimeSpan.FromMilliseconds((long)result[1]));
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            return Fallback(scope, key, e.Message);
        }
    }

    /// <summary>Waits for the first connection (tests and readiness); false when it did not come in time.</summary>
    public async Task<bool> ConnectedAsync(TimeSpan within)
    {
        var until = DateTime.UtcNow + within;
        while (!Ready && DateTime.UtcNow < until)
        {
            await Task.Delay(20).ConfigureAwait(false);
        }

        return Ready;
    }

    public async ValueTask DisposeAsync()
    {
        _fallback.Dispose();
        if (await Task.WhenAny(_connecting, Task.Delay(TimeSpan.FromSeconds(2))).ConfigureAwait(false) == _connecting
            && _connecting.IsCompletedSuccessfully)
        {
            await _connecting.Result.DisposeAsync().ConfigureAwait(false);
        }
    }

    private string Key(LimitScope scope, string key) => _prefix + (scope == LimitScope.Address ? "address:" : "device:") + key;

    private LimitVerdict Fallback(LimitScope scope, string key, string problem)
    {
        if (Interlocked.Exchange(ref _fallingBack, 1) == 0)
        {
            ChatLog.LimitsFallBack(_logger, _endpoint, problem);
        }

        return _fallback.Take(scope, key);
    }
}
