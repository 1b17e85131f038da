/*
 * Checks request limits and time-outs from the client's side, against a chat server that each test
 * starts for itself with options that make the limit or deadline easy to reach. Two tests send
 * more requests than one window allows and compare the statuses in order. The other two slow the
 * reply down until the request deadline cuts it off. The last also writes raw HTTP to a socket, to
 * leave a body unfinished and to hang up mid-answer, and then reads how each request ended from
 * the captured log lines.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Kestrel.ChatServer.Hosting;
using Microsoft.Extensions.Logging;

namespace Kestrel.ChatServer.Tests;

public sealed class LimitTests
{
    [Fact]
    public async Task A_device_over_its_limit_gets_429_while_other_devices_are_served()
    {
        // Zero permits switches a limit off instead of refusing everything: all four asks share
        // one address, and three are still served. The five-minute window keeps the count from
        // starting afresh while the test runs.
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

        // The elements are awaited in the order written, so the first four requests spend the four
        // permits: garbage, good, bad base64, good. The two answered with 400 must have counted,
        // or the fifth would still get 200.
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
            // A piece every 150 ms against a 500 ms deadline leaves room for about three pieces,
            // so the reply is cut off after it has started.
            o.PieceDelay = TimeSpan.FromMilliseconds(150);
            o.RequestTimeout = TimeSpan.FromMilliseconds(500);
        }));
        using var client = new TestChatClient(host.Host);

        var reply = await client.AskAsync(7, 1, "Where were you that night?");

        // The status went out with the first piece and can't change afterwards, so the time-out
        // shows only as result 4 in the last item.
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.True(reply.Items.Count >= 2, "some pieces came before the time-out");
        Assert.Equal(4, reply.Items[^1].Result);
        Assert.All(reply.Items.SkipLast(1), i => Assert.Equal(0, i.Result));

        // the next question is served as usual
        var next = await client.AskAsync(7, 2, "Where?");
        Assert.Equal(0, next.Items[0].Result);
    }

    [Fact]
    public async Task Time_outs_and_hang_ups_are_logged_as_what_they_are_and_never_as_failures()
    {
        var sink = new ListLoggerProvider();
        // The inner block disposes the host before the final assertions, so they read the log
        // after the server has shut down.
        await using (var host = await ChatServerHost.StartAsync(TestServer.Options(o =>
        {
            o.PieceDelay = TimeSpan.FromMilliseconds(150);
            o.RequestTimeout = TimeSpan.FromMilliseconds(600);
        }), default, l => l.AddProvider(sink)))
        {
            using var client = new TestChatClient(host.Host);
            Assert.Equal(4, (await client.AskAsync(7, 1, "Where were you that night?")).Items[^1].Result);

            // a body that never finishes arriving
            using (var tcp = new TcpClient())
            {
                await tcp.ConnectAsync(IPAddress.Loopback, int.Parse(host.Host.Split(':')[1]));
                var stream = tcp.GetStream();
                // Content-Length promises 100 bytes and only three follow, so the server waits for
                // the other 97 until its 600 ms deadline.
                await stream.WriteAsync("POST /api/v2/detective/chat HTTP/1.1\r\nHost: x\r\nContent-Length: 100\r\n\r\nabc"u8.ToArray());
                var buffer = new byte[512];
                // Twelve bytes are just enough for "HTTP/1.1 408". If the connection closes early
                // the read comes back short, and the assertion below shows what did arrive.
                var read = await stream.ReadAtLeastAsync(buffer, 12, throwOnEndOfStream: false);
                Assert.StartsWith("HTTP/1.1 408", Encoding.ASCII.GetString(buffer, 0, read));
            }

            // a client that hangs up after the first piece
            using (var tcp = new TcpClient())
            {
                await tcp.ConnectAsync(IPAddress.Loopback, int.Parse(host.Host.Split(':')[1]));
                var stream = tcp.GetStream();
                var body = TestCipher.Encrypt(TestChatClient.Envelope(7, 1, "Where were you that night?"));
                // Content-Length counts bytes while body.Length counts characters; they agree
                // because ASCII encoding writes one byte per character.
                await stream.WriteAsync(Encoding.ASCII.GetBytes(
                    $"POST /api/v2/detective/chat HTTP/1.1\r\nHost: x\r\nContent-Length: {body.Length}\r\n\r\n{body}"));
                var buffer = new byte[4096];
                var seen = "";
                // Text is gathered across reads because the marker may be split between two of
                // them. Leaving the using block then closes the socket while the answer is still
                // being sent.
                while (!seen.Contains("data: ", StringComparison.Ordinal))
                {
                    var read = await stream.ReadAsync(buffer);
                    Assert.True(read > 0, "the answer started");
                    seen += Encoding.ASCII.GetString(buffer, 0, read);
                }
            }

            // The server notices the hang-up some time after the socket closes, so this polls for
            // the third line for about two seconds. If it doesn't come, the count below fails.
            for (var i = 0; i < 100 && sink.Lines.Count(l => l.StartsWith("chat ")) < 3; i++)
            {
                await Task.Delay(20);
            }
        }

        // The three requests ran one after another, which is why each line can be checked by its
        // position.
        var lines = sink.Lines.Where(l => l.StartsWith("chat ")).ToList();
        Assert.Equal(3, lines.Count);
        Assert.Contains("status=200 result=4 reason=timed out ", lines[0]);
        Assert.Contains("status=408 result=-1 reason=timed out reading the body ", lines[1]);
        Assert.Contains("status=499 result=-1 reason=client went away mid-answer ", lines[2]);
        // no stack trace, no framework failure: each of these is an ordinary ending
        Assert.DoesNotContain(sink.Lines, l => l.Contains("Exception", StringComparison.Ordinal) || l.Contains("   at ", StringComparison.Ordinal));
    }
}
