/*
 * Picks one run per process by the first argument. If that equals a harness's switch, the harness
 * gets the whole argument list, switch included, and Main returns, so a harness's own options
 * start at index 1. With no arguments or any other first word, BenchmarkDotNet's switcher takes
 * over.
 */
using BenchmarkDotNet.Running;

namespace Kestrel.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == Chat.ChatLatencyHarness.Switch)
        {
            Chat.ChatLatencyHarness.Run(args);
            return;
        }

        if (args.Length > 0 && args[0] == Screens.ChatScreenHarness.Switch)
        {
            Screens.ChatScreenHarness.Run(args);
            return;
        }

        if (args.Length > 0 && args[0] == Screens.WindowRatioHarness.Switch)
        {
            Screens.WindowRatioHarness.Run(args);
            return;
        }

        if (args.Length > 0 && args[0] == Screens.OverdrawHarness.Switch)
        {
            Screens.OverdrawHarness.Run(args);
            return;
        }

        if (args.Length > 0 && args[0] == Screens.ChatMemoryHarness.Switch)
        {
            Screens.ChatMemoryHarness.Run(args);
            return;
        }

        if (args.Length > 0 && args[0] == UI.GalleryFrameHarness.Switch)
        {
            UI.GalleryFrameHarness.Run(args);
            return;
        }

        if (args.Length > 0 && args[0] == Brain.BrainLatencyHarness.Switch)
        {
            Brain.BrainLatencyHarness.Run(args);
            return;
        }

        // Reached with arguments such as --filter, which BenchmarkDotNet parses itself.
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
