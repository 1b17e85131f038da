using BenchmarkDotNet.Attributes;
using Kestrel.UI.Gallery;
using Kestrel.Engine;
using Kestrel.Engine.Rendering;

namespace Kestrel.Bench.UI;

/// <summary>
/// One idle frame of the gallery at 1080×1920: update, layout and building the draw commands, with a back-end that
/// only reads them (the GPU side is measured in the window). Steady state must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class GalleryFrameBench
{
    private World _world = null!;
    private UIRenderer _renderer = null!;
    private readonly CountingBackend _backend = new();

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        _renderer = new UIRenderer(_backend);
        _world.AddHook(_renderer);
        GalleryScene.Build(_world).Period = 0f;
        for (int i = 0; i < 10; i++)
        {
            _world.Step(1.0 / 60.0);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public int IdleFrame()
    {
        _world.Step(1.0 / 60.0);
        return _backend.Commands;
    }

    private sealed class CountingBackend : IRenderBackend
    {
        public int Commands { get; private set; }

        public void Render(RenderCommandList commands) => Commands = commands.Count;
    }
}
