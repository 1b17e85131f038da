/*
 * Checks whose requests are counted together when servers share a Redis or sit behind a proxy. The
 * first class starts two hosts with the same Redis and key prefix, spends the allowance on one and
 * expects the other to refuse; it also points a host at a port without Redis and expects it to go
 * on limiting alone. The second class sends forwarded addresses to a single host and compares the
 * statuses with and without a trusted proxy. Hosts that share Redis must report ready before the
 * first question, as until then they count in memory.
 */
using System.Net;
using Kestrel.ChatServer.Hosting;
using Microsoft.Extensions.Logging;

namespace Kestrel.ChatServer.Tests;

/// <summary>Two instances behind one balancer keep their limits in one Redis, so a player's allowance is not doubled.</summary>
public sealed class SharedLimitTests : IClassFixture<RedisServer>
{
    private readonly RedisServer _redis;

    public SharedLimitTests(RedisServer redis) => _redis = redis;

    public static TheoryData<string> Scopes => new() { "device", "address" };

    [Theory]
    [MemberData(nameof(Scopes))]
    public async Task The_second_instance_refuses_what_the_first_used_up(string scope)
    {
        // a prefix of its own, so the windows of other tests and runs never count here
        var prefix = "test:" + Guid.NewGuid().ToString("N");
        // Only the limit under test is switched on, so a refusal can come from nothing else.
        var limits = scope == "device"
            ? new RateLimitOptions { PerDevicePermits = 2, PerAddressPermits = 0, Window = TimeSpan.FromMinutes(5) }
            : new RateLimitOptions { PerDevicePermits = 0, PerAddressPermits = 2, Window = TimeSpan.FromMinutes(5) };
        await using var first = await StartAsync(_redis.Configuration, prefix, limits);
        await using var second = await StartAsync(_redis.Configuration, prefix, limits);
        using var a = new TestChatClient(first.Host);
        using var b = new TestChatClient(second.Host);

        Assert.Equal(HttpStatusCode.OK, (await a.AskAsync(7, 1, "Where?", deviceId: "player")).Status);
        Assert.Equal(HttpStatusCode.OK, (await a.AskAsync(7, 1, "Where?", deviceId: "player")).Status);
        // Sent without the test client because the Retry-After header is needed too. It must lie
        // between 1 and 300 seconds, the length of the five-minute window.
        var refused = await RawAskAsync(second.Host, "player");

        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        Assert.InRange(int.Parse(refused.Headers.RetryAfter!.ToString()), 1, 300);
        // on either instance, and what the first refuses too
        Assert.Equal(HttpStatusCode.TooManyRequests, (await a.AskAsync(7, 1, "Where?", deviceId: "player")).Status);
        // Only the device limit lets another device through. Under the address limit it would be
        // refused as well, since both clients connect from the same loopback address.
        if (scope == "device")
        {
            Assert.Equal(HttpStatusCode.OK, (await b.AskAsync(7, 1, "Where?", deviceId: "another")).Status);
        }
    }

    [Fact]
    public async Task Without_redis_the_limits_fall_back_to_memory_say_so_and_the_instance_is_not_ready()
    {
        var log = new ListLoggerProvider();
        // The port was free a moment ago, so connecting to it is expected to fail.
        var nowhere = $"127.0.0.1:{RedisServer.FreePort()}";
        await using var host = await ChatServerHost.StartAsync(TestServer.Options(o =>
        {
            o.Redis = nowhere;
            o.RateLimits = new RateLimitOptions { PerDevicePermits = 2, PerAddressPermits = 0, Window = TimeSpan.FromMinutes(5) };
        }), default, l => l.AddProvider(log));
        using var client = new TestChatClient(host.Host);

        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 3; i++)
        {
            statuses.Add((await client.AskAsync(7, 1, "Where?", deviceId: "player")).Status);
        }

        // still limited, by this instance alone
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], statuses);
        // Three requests were counted in memory, yet the fallback is reported once, not per
        // request.
        Assert.Single(log.Lines, l => l.StartsWith("request limits fall back to this instance's memory: Redis at " + nowhere, StringComparison.Ordinal));
        using var http = new HttpClient();
        using var ready = await http.GetAsync($"http://{host.Host}{ChatServerApp.ReadyPath}");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, ready.StatusCode);
        Assert.Contains("not reached", await ready.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    private static async Task<ChatServerHost> StartAsync(string redis, string prefix, RateLimitOptions limits)
    {
        var host = await ChatServerHost.StartAsync(TestServer.Options(o =>
        {
            o.Redis = redis;
            o.RedisKeyPrefix = prefix;
            o.RateLimits = limits;
        }));
        // ready once its limits are in Redis: before that it counts in memory
        using var http = new HttpClient();
        // Polls for about ten seconds. These checks must not spend address permits: with a limit
        // of two, the test still expects its first two questions to be served.
        for (var i = 0; i < 200; i++)
        {
            using var ready = await http.GetAsync($"http://{host.Host}{ChatServerApp.ReadyPath}");
            if (ready.StatusCode == HttpStatusCode.OK)
            {
                return host;
            }

            await Task.Delay(50);
        }

        // The caller gets no host to dispose when this throws, so it has to be stopped here.
        await host.DisposeAsync();
        throw new TimeoutException("the instance did not get ready with Redis at " + redis);
    }

    private static async Task<HttpResponseMessage> RawAskAsync(string host, string deviceId)
    {
        using var http = new HttpClient();
        var body = TestCipher.Encrypt(TestChatClient.Envelope(7, 1, "Where?", deviceId: deviceId));
        // PostAsync buffers the whole response by default, so it can still be read after the
        // client is disposed.
        return await http.PostAsync($"http://{host}/api/v2/detective/chat", new StringContent(body));
    }
}

/// <summary>Behind a balancer every request comes from its address; the client's is the one it forwards.</summary>
public sealed class ForwardedAddressTests
{
    [Theory]
    [InlineData(true, new[] { HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.OK })]
    // not trusted: the header is the client's word, and every request counts against the connection's address
    [InlineData(false, new[] { HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests })]
    public async Task The_address_limit_counts_the_forwarded_client_only_from_a_trusted_balancer(bool trusted, HttpStatusCode[] expected)
    {
        await using var host = await ChatServerHost.StartAsync(TestServer.Options(o =>
        {
            // With one permit per address, the trusted case gives 200, 429, 200: the second
            // request repeats the first client's address and the third brings a new one.
            // Untrusted, all three count against the loopback connection, so only the first is
            // served.
            o.RateLimits = new RateLimitOptions { PerDevicePermits = 0, PerAddressPermits = 1, Window = TimeSpan.FromMinutes(5) };
            o.TrustedProxies = trusted ? ["127.0.0.0/8"] : [];
        }));
        using var http = new HttpClient();

        var statuses = new List<HttpStatusCode>();
        // The third address differs from the first two only in what the balancer appends. If the
        // entry in front of it were counted instead, the third request would be refused in the
        // trusted case too.
        foreach (var client in new[] { "203.0.113.7", "203.0.113.7", "203.0.113.8" })
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, $"http://{host.Host}/api/v2/detective/chat")
            {
                Content = new StringContent(TestCipher.Encrypt(TestChatClient.Envelope(7, 1, "Where?"))),
            };
            // what a client wrote itself comes first; the balancer appends the address it saw
            request.Headers.Add("X-Forwarded-For", "198.51.100.1, " + client);
            using var response = await http.SendAsync(request);
            statuses.Add(response.StatusCode);
        }

        Assert.Equal(expected, statuses);
    }
}
