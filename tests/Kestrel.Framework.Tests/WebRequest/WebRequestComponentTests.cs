/*
 * Drives a WebRequestComponent against a real loopback server and checks the events it raises and
 * the counts it keeps. Each test maps handlers on the server, builds a PoolScene, adds requests,
 * then steps frames until the scene has recorded a success or failure for the ids it follows. The
 * server answers on other threads while the pool advances only when the test steps it, so tests
 * meet the server through bounded waits. The server is made anew for each test, since xUnit builds
 * a new instance of the class per case.
 */
using System.Text;
using Kestrel.Framework.WebRequest;

namespace Kestrel.Framework.Tests.WebRequest;

public sealed class WebRequestComponentTests : IDisposable
{
    private readonly LoopbackHttpServer _server = new();

    public WebRequestComponentTests()
    {
        // Answers with method, content type and body joined by bars; a missing Content-Type gives
        // an empty middle part, so a plain GET yields "GET||".
        _server.Map("/echo", ex => ex.RespondAsync(200, "OK",
            $"{ex.Method}|{ex.Headers.GetValueOrDefault("Content-Type")}|{ex.BodyText}"));
    }

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// Covers the three ways to add a request: no body, raw bytes and a form. The form case also
    /// pins the encoding, where the space in "the butler" becomes a plus.
    /// </summary>
    [Theory]
    [InlineData("get", "GET||")]
    [InlineData("bytes", "POST|application/octet-stream|question=1")]
    [InlineData("form", "POST|application/x-www-form-urlencoded|question=1&who=the+butler")]
    public void Plain_requests_succeed_with_the_whole_body(string kind, string expectedBody)
    {
        using var scene = new PoolScene();
        // A fresh object, so that Assert.Same shows the very same reference comes back in both
        // events.
        var userData = new object();
        string uri = _server.Uri("/echo");
        int id = kind switch
        {
            "get" => scene.Pool.AddWebRequest(uri, userData),
            "bytes" => scene.Pool.AddWebRequest(uri, Encoding.UTF8.GetBytes("question=1"), userData),
            _ => scene.Pool.AddWebRequest(uri, new WebRequestForm().AddField("question", 1).AddField("who", "the butler"), userData),
        };

        Assert.True(scene.StepUntil(() => scene.IsFinished(id)), "the request ends");

        var events = scene.Of(id).ToList();
        Assert.Equal(["start", "success"], events.Select(e => e.Kind));
        Assert.All(events, e => Assert.Same(userData, e.UserData));
        Assert.All(events, e => Assert.Equal(uri, e.Uri));
        Assert.Equal(expectedBody, events[1].Body);
        // Once finished, the id is forgotten and the scene's single agent is free again.
        Assert.False(scene.Pool.HasWebRequest(id));
        Assert.Equal(1, scene.Pool.FreeAgentCount);
    }

    /// <summary>
    /// The response itself arrives whole here; the status alone makes it a failure, and the error
    /// text is built from status and reason, without the body "nope".
    /// </summary>
    [Theory]
    [InlineData(500, "Internal Server Error")]
    [InlineData(404, "Not Found")]
    public void An_error_status_fails_with_the_status_in_the_text(int status, string reason)
    {
        _server.Map("/status", ex => ex.RespondAsync(status, reason, "nope"));
        using var scene = new PoolScene();
        int id = scene.Pool.AddWebRequest(_server.Uri("/status"));

        Assert.True(scene.StepUntil(() => scene.IsFinished(id)), "the request ends");

        // Single also proves that the request ended just once.
        var failure = Assert.Single(scene.Of(id), e => e.Kind != "start");
        Assert.Equal("failure", failure.Kind);
        Assert.Equal($"HTTP {status} {reason}", failure.Error);
    }

    /// <summary>
    /// Each case breaks at a different point: inside a body of known length, inside a chunk, at
    /// connecting, and at the address itself. All must end in one failure with some text.
    /// </summary>
    [Theory]
    [InlineData("declared length, connection dropped halfway")]
    [InlineData("chunked, connection dropped halfway")]
    [InlineData("nobody listening")]
    [InlineData("malformed address")]
    public void A_broken_transfer_fails(string what)
    {
        // Promises 1000 bytes and sends 10 before the connection is dropped.
        _server.Map("/length", async ex =>
        {
            await ex.WriteHeadAsync(200, "OK", "Content-Length: 1000\r\n");
            await ex.WriteAsync("only ten b", []);
            ex.Drop();
        });
        _server.Map("/chunked", async ex =>
        {
            await ex.WriteHeadAsync(200, "OK", "Transfer-Encoding: chunked\r\n");
            await ex.WriteChunkAsync("data: first\n\n");
            // The size 40 is hex for 64 bytes, of which only 10 follow, so the drop falls inside
            // the second chunk after a good first one.
            await ex.WriteAsync("40\r\nhalf a chu", []);
            ex.Drop();
        });
        // The case's own description picks the address; the declared-length case is the one that
        // reaches the last arm.
        string uri = what switch
        {
            "nobody listening" => $"http://127.0.0.1:{FreePort()}/",
            "malformed address" => "http://[not an address",
            _ when what.StartsWith("chunked", StringComparison.Ordinal) => _server.Uri("/chunked"),
            _ => _server.Uri("/length"),
        };
        using var scene = new PoolScene();
        int id = scene.Pool.AddWebRequest(uri);

        Assert.True(scene.StepUntil(() => scene.IsFinished(id)), "the request ends");

        // Start events are left out of the count, so the check holds whether or not the request
        // got as far as raising one.
        var end = Assert.Single(scene.Of(id), e => e.Kind != "start");
        Assert.Equal("failure", end.Kind);
        Assert.False(string.IsNullOrWhiteSpace(end.Error));
    }

    /// <summary>
    /// The server sends one chunk and then goes quiet, so the request can end only through the
    /// pool's timeout of 0.5 seconds. The handler then tries to finish its answer, which must not
    /// produce a second ending.
    /// </summary>
    [Fact]
    public void A_stalled_server_fails_at_the_time_out_and_nothing_follows()
    {
        var clientClosed = new Outcome<bool>();
        _server.Map("/stall", async ex =>
        {
            await ex.WriteHeadAsync(200, "OK", "Transfer-Encoding: chunked\r\n");
            await ex.WriteChunkAsync("data: thinking\n\n");
            // answer late: after the pool has given up, unless it hung up on us first
            clientClosed.Set(await ex.WaitForClientCloseAsync(TimeSpan.FromSeconds(3)));
            // If the client has gone, a write here may throw; the server swallows that, and the
            // outcome has been set by then.
            await ex.WriteChunkAsync("data: too late\n\n");
            await ex.EndChunksAsync();
        });
        using var scene = new PoolScene(timeout: 0.5f);
        int id = scene.Pool.AddWebRequest(_server.Uri("/stall"), Encoding.UTF8.GetBytes("q"));

        Assert.True(scene.StepUntil(() => scene.IsFinished(id)), "the request ends");
        // The bound of 5 seconds exceeds the 3 the handler may wait, so the outcome is set even
        // when the client never closes.
        Assert.True(clientClosed.Wait(TimeSpan.FromSeconds(5)), "the server finishes its answer");
        // Frames go on for a while so that a late success or second failure would be recorded
        // before the events are counted.
        scene.StepFor(0.3);

        var events = scene.Of(id).ToList();
        Assert.Equal(["start", "failure"], events.Select(e => e.Kind));
        Assert.Contains("timed out", events[1].Error);
        // the start is seen one frame after the agent took the request
        double elapsed = events[1].Time - events[0].Time;
        // Times come from the world's clock, not the wall clock. Two frames of 1/60 second either
        // way allow about 0.467 to 0.533.
        Assert.InRange(elapsed, 0.5 - 2 * PoolScene.FrameSeconds, 0.5 + 2 * PoolScene.FrameSeconds);
        // False would mean that the 3 seconds ran out with the connection still open.
        Assert.True(clientClosed.Value, "the transfer was cancelled, closing the connection");
        Assert.Equal(1, scene.Pool.FreeAgentCount);
    }

    /// <summary>
    /// Removes one request in mid-body and one still queued behind it on the only agent, then
    /// checks that neither reports an ending and that the agent can be used again.
    /// </summary>
    [Fact]
    public void Removed_requests_report_nothing_and_free_their_agent()
    {
        var firstChunkSent = new Outcome<bool>();
        var clientClosed = new Outcome<bool>();
        _server.Map("/slow", async ex =>
        {
            await ex.WriteHeadAsync(200, "OK", "Transfer-Encoding: chunked\r\n");
            await ex.WriteChunkAsync("data: part one\n\n");
            firstChunkSent.Set(true);
            clientClosed.Set(await ex.WaitForClientCloseAsync(TimeSpan.FromSeconds(3)));
            await ex.WriteChunkAsync("data: part two\n\n");
            await ex.EndChunksAsync();
        });
        using var scene = new PoolScene();
        int running = scene.Pool.AddWebRequest(_server.Uri("/slow"));
        int waiting = scene.Pool.AddWebRequest(_server.Uri("/echo"));
        // Both conditions are needed: the server has sent part of the body and the start event has
        // been delivered, so the removal hits a transfer that is truly running.
        Assert.True(scene.StepUntil(() => firstChunkSent.IsSet && scene.Of(running).Any()), "the body has begun");
        scene.StepFor(0.05);

        Assert.Equal(WebRequestTaskStatus.Todo, scene.Pool.GetWebRequestInfo(waiting)?.Status);
        // The waiting request goes first, so freeing the agent cannot hand it that work. The
        // second removal of the running id returns false because the id is already gone.
        Assert.True(scene.Pool.RemoveWebRequest(waiting));
        Assert.True(scene.Pool.RemoveWebRequest(running));
        Assert.False(scene.Pool.RemoveWebRequest(running));
        // No frame is stepped between the removals and these counts, so removal has to take effect
        // at once.
        Assert.Equal(0, scene.Pool.WaitingTaskCount);
        Assert.Equal(0, scene.Pool.WorkingAgentCount);

        Assert.True(clientClosed.Wait(TimeSpan.FromSeconds(5)), "the server notices");
        Assert.True(clientClosed.Value, "the transfer was cancelled, closing the connection");
        scene.StepFor(0.3);
        // The start was delivered before the removal and stays in the log; nothing may follow it.
        Assert.Equal(["start"], scene.Of(running).Select(e => e.Kind));
        Assert.Empty(scene.Of(waiting));

        // the freed agent takes new work
        int next = scene.Pool.AddWebRequest(_server.Uri("/echo"));
        Assert.True(scene.StepUntil(() => scene.IsFinished(next)), "the next request ends");
        Assert.Equal("success", scene.Of(next).Last().Kind);
    }

    [Fact]
    public void One_agent_runs_requests_one_after_another()
    {
        // Changed by handlers on the server's threads, hence the interlocked operations; the peak
        // shows whether two requests ever overlapped.
        int inFlight = 0, mostInFlight = 0;
        _server.Map("/one", async ex =>
        {
            int now = Interlocked.Increment(ref inFlight);
            InterlockedMax(ref mostInFlight, now);
            await Task.Delay(80);
            // Counted down before the reply is sent. The client could otherwise start the next
            // request while this one still counted, and the peak would read 2.
            Interlocked.Decrement(ref inFlight);
            await ex.RespondAsync(200, "OK", ex.Path);
        });
        using var scene = new PoolScene(agentCount: 1);
        int[] ids = [.. Enumerable.Range(1, 3).Select(i => scene.Pool.AddWebRequest(_server.Uri($"/one?n={i}")))];
        Assert.Equal([1, 2, 3], ids);
        // One frame hands the first request to the agent; the handler's 80 ms delay keeps it there
        // while the other two are counted as waiting.
        scene.Step();
        Assert.Equal(1, scene.Pool.WorkingAgentCount);
        Assert.Equal(2, scene.Pool.WaitingTaskCount);

        Assert.True(scene.StepUntil(() => ids.All(scene.IsFinished)), "every request ends");

        // Compares the whole log in order, so "start 2" may not come before "success 1".
        Assert.Equal(
            ["start 1", "success 1", "start 2", "success 2", "start 3", "success 3"],
            scene.Seen.Select(e => $"{e.Kind} {e.SerialId}"));
        Assert.Equal(["/one?n=1", "/one?n=2", "/one?n=3"], scene.Seen.Where(e => e.Kind == "success").Select(e => e.Body));
        Assert.Equal(1, mostInFlight);
    }

    [Fact]
    public void Waiting_requests_start_by_priority_then_in_order_added()
    {
        // Holds the first request on the only agent while the others queue up behind it.
        var gate = new TaskCompletionSource();
        _server.Map("/gate", async ex =>
        {
            // The limit keeps the handler from waiting forever should the test fail before it
            // opens the gate.
            await gate.Task.WaitAsync(TimeSpan.FromSeconds(5));
            await ex.RespondAsync(200, "OK", "open");
        });
        using var scene = new PoolScene(agentCount: 1);
        int first = scene.Pool.AddWebRequest(_server.Uri("/gate"));
        // This frame gives the agent its first request before the rest exist; without it, the one
        // with priority 5 would be first in line.
        scene.Step();
        int low = scene.Pool.AddWebRequest(_server.Uri("/echo"));
        int high = scene.Pool.AddWebRequest(_server.Uri("/echo"), userData: null, priority: 5);
        int lowToo = scene.Pool.AddWebRequest(_server.Uri("/echo"));
        gate.SetResult();

        // The request expected last is the one waited for, so by then the others have started too.
        Assert.True(scene.StepUntil(() => scene.IsFinished(lowToo)), "every request ends");

        Assert.Equal([first, high, low, lowToo], scene.Seen.Where(e => e.Kind == "start").Select(e => e.SerialId));
    }

    /// <summary>
    /// Two separate rules: before the pool starts, bad values are refused by argument checks;
    /// afterwards, even valid values are refused as an invalid operation.
    /// </summary>
    [Fact]
    public void Settings_are_checked_and_fixed_once_the_pool_starts()
    {
        // No frame is stepped in this world, so the pool has not started and the exceptions are
        // due to the values alone.
        using (new Kestrel.Engine.World())
        {
            var fresh = new Kestrel.Engine.GameObject("WebRequest").AddComponent<WebRequestComponent>();
            Assert.Throws<ArgumentException>(() => fresh.HelperType = typeof(WebRequestAgentHelperBase));
            Assert.Throws<ArgumentException>(() => fresh.HelperType = typeof(string));
            Assert.Throws<ArgumentOutOfRangeException>(() => fresh.AgentCount = 0);
        }

        // The scene's constructor steps one frame, so the pool has already made its two agents
        // here.
        using var scene = new PoolScene(agentCount: 2);
        Assert.Equal(2, scene.Pool.TotalAgentCount);
        Assert.Equal(2, scene.Pool.FreeAgentCount);
        Assert.Throws<InvalidOperationException>(() => scene.Pool.AgentCount = 3);
        Assert.Throws<InvalidOperationException>(() => scene.Pool.HelperType = typeof(DefaultWebRequestAgentHelper));
    }

    /// <summary>
    /// Raises target to value unless it is already as high. With target 1 and value 2, the swap
    /// succeeds if target is still 1; if another thread has made it 3 meanwhile, the swap fails,
    /// the loop reads 3 and stops.
    /// </summary>
    private static void InterlockedMax(ref int target, int value)
    {
        int seen;
        while (value > (seen = Volatile.Read(ref target)) && Interlocked.CompareExchange(ref target, value, seen) != seen)
        {
        }
    }

    /// <summary>
    /// Binds a port chosen by the system and lets it go again, which leaves a number where a
    /// connection should find no listener.
    /// </summary>
    private static int FreePort()
    {
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
