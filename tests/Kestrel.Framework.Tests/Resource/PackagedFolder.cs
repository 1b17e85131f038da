using Kestrel.Engine;
using Kestrel.Framework.Resource;

namespace Kestrel.Framework.Tests.Resource;

/// <summary>A world with the framework's event bus and a resource manager over a fresh temporary folder.</summary>
internal sealed class PackagedFolder : IDisposable
{
    public PackagedFolder()
    {
        Root = Directory.CreateTempSubdirectory("kestrel-assets-").FullName;
        Packaged = Path.Combine(Root, "Packaged");
        Directory.CreateDirectory(Packaged);
        World = new World();
        Host = new GameObject("Framework");
        Events = Host.AddComponent<EventComponent>();
        Resource = Host.AddComponent<ResourceComponent>();
        Resource.ReadOnlyPath = Packaged;
    }

    /// <summary>Parent of the packaged folder: a place for files that must stay out of reach.</summary>
    public string Root { get; }

    public string Packaged { get; }

    public World World { get; }

    public GameObject Host { get; }

    public EventComponent Events { get; }

    public ResourceComponent Resource { get; }

    public string Write(string assetPath, byte[] bytes)
    {
        string full = Path.Combine(Packaged, assetPath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return full;
    }

    public void Step(int frames = 1, double dt = 1.0 / 60)
    {
        for (int i = 0; i < frames; i++)
        {
            World.Step(dt);
        }
    }

    /// <summary>Steps frames until the condition holds; file reads finish on the thread pool, so real time passes too.</summary>
    public void StepUntil(Func<bool> done, double dt = 1.0 / 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "gave up waiting for the loads to report");
            World.Step(dt);
            if (!done())
            {
                Thread.Sleep(1);
            }
        }
    }

    public void Dispose()
    {
        World.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
