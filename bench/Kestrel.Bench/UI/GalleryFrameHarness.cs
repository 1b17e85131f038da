using System.Diagnostics;
using System.Globalization;
using Kestrel.Engine;
using Kestrel.Engine.Rendering;
using Kestrel.UI.Gallery;

namespace Kestrel.Bench.UI;

/// <summary>
/// Frame harness for the game's gallery at 1080×1920: per idle frame, the CPU time of the update (input, behaviours,
/// tweens, routines), the layout rebuild and the draw submission (building the render commands and handing them
/// to a back-end that only counts them), each as a median; the commands per frame; and the bytes allocated per
/// idle frame. Draw calls are the GPU's and are counted in the window. Run with "--gallery-frames [frames]".
/// </summary>
public static class GalleryFrameHarness
{
    public const string Switch = "--gallery-frames";

    public static void Run(string[] args)
    {
        int frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5000;
        var phases = new PhaseClock();
        var backend = new CountingBackend();
        using var world = new World();
        // first, so its layout and render marks come before the rebuild and the renderer run
        world.AddHook(phases);
        world.AddHook(new UIRenderer(backend));
        var gallery = GalleryScene.Build(world);
        gallery.Period = 0f;
        for (int i = 0; i < 300; i++)
        {
            world.Step(1.0 / 60.0); // past the first frames' loads and caches
        }

        var update = new double[frames];
        var layout = new double[frames];
        var draw = new double[frames];
        long allocated = 0;
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            world.Step(1.0 / 60.0);
            long end = Stopwatch.GetTimestamp();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            update[i] = Micro(phases.LayoutAt - start);
            layout[i] = Micro(phases.RenderAt - phases.LayoutAt);
            draw[i] = Micro(end - phases.RenderAt);
        }

        Console.WriteLine($"gallery 1080x1920, {frames} idle frames");
        Console.WriteLine($"update median {Median(update):0.0} us, layout median {Median(layout):0.0} us, draw submission median {Median(draw):0.0} us");
        Console.WriteLine($"render commands per frame {backend.Commands}, allocated per idle frame {(double)allocated / frames:0.##} B");
    }

    private static double Micro(long ticks) => ticks * 1_000_000.0 / Stopwatch.Frequency;

    private static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }

    private sealed class PhaseClock : IFrameHook
    {
        public long LayoutAt { get; private set; }

        public long RenderAt { get; private set; }

        public void OnFramePhase(FramePhase phase)
        {
            if (phase == FramePhase.Layout)
            {
                LayoutAt = Stopwatch.GetTimestamp();
            }
            else if (phase == FramePhase.Render)
            {
                RenderAt = Stopwatch.GetTimestamp();
            }
        }
    }

    private sealed class CountingBackend : IRenderBackend
    {
        public int Commands { get; private set; }

        public void Render(RenderCommandList commands) => Commands = commands.Count;
    }
}
