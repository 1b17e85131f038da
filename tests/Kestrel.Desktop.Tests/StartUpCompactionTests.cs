using Kestrel.Desktop.Hosting;

namespace Kestrel.Desktop.Tests;

/// <summary>The one collection after start-up: only once the start-up page has been up and gone and the server is ready.</summary>
public sealed class StartUpCompactionTests
{
    [Fact]
    public void It_waits_for_the_page_to_come_and_go_and_for_the_server_then_collects_once()
    {
        int pages = 0;
        var server = new TaskCompletionSource();
        var compaction = new StartUpCompaction(() => pages, server.Task);

        // before the page is up (the first frames), while it is up, and after it went with the server still starting
        Assert.False(compaction.Poll());
        pages = 1;
        Assert.False(compaction.Poll());
        pages = 0;
        Assert.False(compaction.Poll());
        Assert.False(compaction.Done);

        int full = GC.CollectionCount(GC.MaxGeneration);
        server.SetResult();
        Assert.True(compaction.Poll());
        Assert.True(compaction.Done);
        Assert.True(GC.CollectionCount(GC.MaxGeneration) > full);

        // never again, whatever comes up later
        pages = 1;
        Assert.False(compaction.Poll());
        pages = 0;
        Assert.False(compaction.Poll());
    }

    [Fact]
    public void Without_an_embedded_server_the_page_going_is_enough()
    {
        int pages = 1;
        var compaction = new StartUpCompaction(() => pages, serverReady: null);
        Assert.False(compaction.Poll());
        pages = 0;
        Assert.True(compaction.Poll());
    }
}
