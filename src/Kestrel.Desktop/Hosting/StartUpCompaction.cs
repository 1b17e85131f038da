using System.Runtime;

namespace Kestrel.Desktop.Hosting;

/// <summary>
/// Start-up leaves the heap holding what only loading needed: tables and knowledge parsed, pictures decoded, the
/// embedded chat server's start. Once the start-up page has gone and the server is ready, one full compacting
/// collection gives that memory back to the system (some 18 MB in the window), so the game runs in what it uses
/// rather than in the peak of its start. It runs once, between two frames, just as the first screen is up.
/// </summary>
public sealed class StartUpCompaction
{
    private readonly Func<int> _pagesShown;
    private readonly Task? _serverReady;
    private bool _seenPage;

    /// <param name="pagesShown">How many start-up pages are up now.</param>
    /// <param name="serverReady">The embedded server's start, null without one.</param>
    public StartUpCompaction(Func<int> pagesShown, Task? serverReady)
    {
        _pagesShown = pagesShown;
        _serverReady = serverReady;
    }

    /// <summary>True once the collection has run.</summary>
    public bool Done { get; private set; }

    /// <summary>Called once a frame; collects on the first frame with the start-up page gone and the server up.</summary>
    public bool Poll()
    {
        if (Done)
        {
            return false;
        }

        if (_pagesShown() > 0)
        {
            _seenPage = true;
            return false;
        }

        if (!_seenPage || _serverReady is { IsCompleted: false })
        {
            return false;
        }

        Done = true;
        Compact();
        return true;
    }

    /// <summary>A blocking collection of every generation that compacts the large objects too and decommits what is free.</summary>
    public static void Compact()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }
}
