/*
 * Checks, with ProbeStreamingHelper in the pool, that a helper can read a body while it is still
 * arriving. The handler sends one chunk and blocks on goOn, the test sees that chunk handed on
 * with the request still open, then sets goOn and checks the rest. Test and handler thus take
 * turns.
 */
using System.Text;

namespace Kestrel.Framework.Tests.WebRequest;

public sealed class WebRequestTransferTests : IDisposable
{
    private readonly LoopbackHttpServer _server = new();

    public void Dispose() => _server.Dispose();

    [Fact]
    public void A_helper_reads_the_body_while_it_arrives_and_completes_after_the_last_bytes()
    {
        var goOn = new Outcome<bool>();
        _server.Map("/stream", async ex =>
        {
            await ex.WriteHeadAsync(200, "OK", "Content-Type: text/event-stream\r\nTransfer-Encoding: chunked\r\n");
            await ex.WriteChunkAsync("data: {\"n\":1}\n\n");
            // Blocks only this connection's task, and for 5 seconds at most, so a failed test does
            // not leave it stuck.
            goOn.Wait(TimeSpan.FromSeconds(5));
            await ex.WriteChunkAsync("data: {\"n\":2}\n\nevent: end\n\n");
            await ex.EndChunksAsync();
        });
        using var scene = new PoolScene(helperType: typeof(ProbeStreamingHelper));
        // The helper can be found already, since the scene's constructor stepped the frame in
        // which the pool makes its agents.
        var helper = scene.Pool.GameObject.GetComponentInChildren<ProbeStreamingHelper>();
        Assert.NotNull(helper);
        int id = scene.Pool.AddWebRequest(_server.Uri("/stream"), Encoding.UTF8.GetBytes("question"));

        Assert.True(scene.StepUntil(() => helper.Batches.Count > 0), "the first bytes are handed on");
        // Extra frames with no new data: a helper that handed on the same bytes twice would show a
        // second batch here.
        scene.StepFor(0.05);
        Assert.Equal(["data: {\"n\":1}\n\n"], helper.Batches);
        Assert.False(scene.IsFinished(id), "the request is still open");

        goOn.Set(true);
        Assert.True(scene.StepUntil(() => scene.IsFinished(id)), "the request ends");

        const string whole = "data: {\"n\":1}\n\ndata: {\"n\":2}\n\nevent: end\n\n";
        // The batches are joined because the later bytes may be spread over several frames; only
        // their order and completeness are fixed.
        Assert.Equal(whole, string.Concat(helper.Batches));
        Assert.Equal(["start", "success"], scene.Of(id).Select(e => e.Kind));
        Assert.Equal(whole, scene.Of(id).Last().Body);
        Assert.False(helper.RequestedBeforeStart, "the helper started before its first request");
        Assert.True(_server.Requests.TryPeek(out var seen));
        Assert.Equal("text/event-stream", seen.Headers["Accept"]);
        Assert.Equal("question", seen.BodyText);
    }
}
