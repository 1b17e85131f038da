using System.Net;
using Kestrel.ChatServer.Hosting;

namespace Kestrel.ChatServer.Tests;

public sealed class LimitTests
{
    [Fact]
    public async Task A_device_over_its_limit_gets_429_while_other_devices_are_served()
    {
        await using var host = await ChatServerHost.StartAsync(TestServer.Options(o =>
            o.RateLimits = new RateLimitOptions { PerDevicePermits = 2, PerAddressPermits = 0, Window = TimeSpan.FromMinutes(5) }));
        using var client = new TestChatClient(host.Host);

        Assert.Equal(HttpStatusCode.OK, (await client.AskAsync(7, 1, "Where?", deviceId: "a")).Status);
        Assert.Equal(HttpStatusCode.OK, (await client.AskAsync(7, 1, "Where?", deviceId: "a")).Status);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await client.AskAsync(7, 1, "Where?", deviceId: "a")).Status);
        Assert.Equal(HttpStatusCode.OK, (await client.AskAsync(7, 1, "Where?", deviceId: "b")).Status);
    }

    [Fact]
    public async Task An_address_over_its_limit_gets_429_whatever_it_sends_and_refused_requests_count()
    {
        await using var host = await ChatServerHost.StartAsync(TestServer.Options(o =>
            o.RateLimits = new RateLimitOptions { PerDevicePermits = 0, PerAddressPermits = 4, Window = TimeSpan.FromMinutes(5) }));
        using var client = new TestChatClient(host.Host);
        var garbage = TestCipher.Encrypt("not a request");

        var statuses = new List<HttpStatusCode>
        {
            (await client.PostAsync(garbage)).Status,
            (await client.AskAsync(7, 1, "Where?", deviceId: "d1")).Status,
            (await client.PostAsync("%% not base64")).Status,
            (await client.AskAsync(7, 1, "Where?", deviceId: "d2")).Status,
            // the window is spent: good or bad, nothing more is read
            (await client.AskAsync(7, 1, "Where?", deviceId: "d3")).Status,
            (await client.PostAsync(garbage)).Status,
            (await client.PostAsync("")).Status,
        };

        Assert.Equal([HttpStatusCode.BadRequest, HttpStatusCode.OK, HttpStatusCode.BadRequest, HttpStatusCode.OK,
            HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], statuses);
    }

    [Fact]
    public async Task A_reply_that_outlasts_the_request_time_out_ends_with_an_error_item()
    {
        await using var host = await ChatServerHost.StartAsync(TestServer.Options(o =>
        {
            o.PieceDelay = TimeSpan.FromMilliseconds(150);
            o.RequestTimeout = TimeSpan.FromMilliseconds(500);
        }));
        using var client = new TestChatClient(host.Host);

        var reply = await client.AskAsync(7, 1, "Where were you that night?");

        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.True(reply.Items.Count >= 2, "some pieces came before the time-out");
        Assert.Equal(4, reply.Items[^1].Result);
        Assert.All(reply.Items.SkipLast(1), i => Assert.Equal(0, i.Result));

        // the next question is served as usual
        var next = await client.AskAsync(7, 2, "Where?");
        Assert.Equal(0, next.Items[0].Result);
    }
}
