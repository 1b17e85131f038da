/*
 * Walks the headless game through four screens, the case list, the case detail, the suspects and
 * the chat, and reports the overdraw of each. Until steps the world to the next procedure, then
 * Report lets the screen settle, builds its render commands twice and prints both figures. An
 * embedded chat server runs for the whole walk, started first because its address goes into the
 * scene settings. The order of screens matters: each move is called on the procedure that the wait
 * before it has confirmed.
 */
using System.Globalization;
using Kestrel.ChatServer.Hosting;
using Kestrel.Engine;
using Kestrel.Engine.Rendering;
using Kestrel.Framework;
using Kestrel.Hosting;
using Kestrel.Procedure;

namespace Kestrel.Bench.Screens;

/// <summary>
/// Overdraw of each screen of the headless game: the pixels the pictures and fills of a settled frame paint per
/// pixel of the 1080×1920 canvas, cut to their clips, with what opaque fills hide left out and (for comparison)
/// drawn all the same. Run with "--overdraw [--dump]".
/// </summary>
public static class OverdrawHarness
{
    public const string Switch = "--overdraw";

    private static bool s_dump;

    public static void Run(string[] args)
    {
        s_dump = args.Contains("--dump"); // lists the large fills of each screen

        string data = Path.Combine(Path.GetTempPath(), "kestrel-overdraw-" + Environment.ProcessId);
        DataFolder.Override(data);
        string assets = Path.Combine(AppContext.BaseDirectory, "assets");
        var server = ChatServerHost.StartAsync(new ChatServerOptions
        {
            GlobalTablePath = Path.Combine(assets, "Assets", "Project", "DataTables", "GlobalConfig.bytes"),
            KnowledgePath = Path.Combine(assets, "Assets", "Project", "ChatKnowledge"),
        }).GetAwaiter().GetResult();
        try
        {
            SceneSettings.Current = SceneSettings.Load(SceneSettings.DefaultFilePath,
                new[] { "Ad.Simulation.InitLatencySeconds=0", $"Chat.ReleaseHost={server.Host}", $"Chat.TestHost={server.Host}" });
            using var world = new World();
            var scene = KestrelScene.Build(world, assets);
            // Made without a backend: Report reads its command list instead of having it drawn.
            var renderer = new UIRenderer();
            world.AddHook(renderer);

            Until(world, () => GameEntry.Procedure?.CurrentProcedure is ProcedureMain, "the case list");
            Report(world, renderer, "case list");
            ((ProcedureMain)GameEntry.Procedure!.CurrentProcedure!).SelectDrama(1);
            Until(world, () => GameEntry.Procedure!.CurrentProcedure is ProcedureDramaDetail, "the detail");
            Report(world, renderer, "case detail");
            ((ProcedureDramaDetail)GameEntry.Procedure!.CurrentProcedure!).StartInterrogating();
            Until(world, () => GameEntry.Procedure!.CurrentProcedure is ProcedureInterrogate, "the suspects");
            Report(world, renderer, "suspects");
            ((ProcedureInterrogate)GameEntry.Procedure!.CurrentProcedure!).SelectRole(1, "Case/1/Role/1/Name");
            Until(world, () => GameEntry.Procedure!.CurrentProcedure is ProcedureChat, "the chat");
            Report(world, renderer, "chat");
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            DataFolder.ClearOverride();
        }
    }

    private static void Report(World world, UIRenderer renderer, string screen)
    {
        // past the screen's fade-in
        for (int i = 0; i < 90; i++)
        {
            // Ninety steps of 1/60 s make 1.5 s of game time.
            world.Step(1 / 60.0);
        }

        // The full figures are copied out before the second build, because the same Commands
        // property is read again afterwards for the culled ones. Culling is left on for the steps
        // that follow.
        renderer.CullHidden = false;
        renderer.Build(world);
        double all = renderer.Commands.Overdraw();
        int allCommands = renderer.Commands.Count;
        renderer.CullHidden = true;
        renderer.Build(world);
        if (s_dump)
        {
            foreach (var c in renderer.Commands.Commands)
            {
                // The pattern joins both kinds before the && applies, so the size limit holds for
                // either: 0.02 of 1080×1920 is 41472 pixels, so a 200×200 fill is left out and a
                // 210×200 one listed. Clips are listed at any size.
                if (c.Kind is RenderCommandKind.Quad or RenderCommandKind.NineSlice && c.Rect.Width * c.Rect.Height > 0.02f * 1080 * 1920)
                {
                    Console.WriteLine($"  {c.Kind} {c.Rect} {c.Texture?.Name} a={c.Color.A:0.00} op={c.Texture?.IsOpaque}");
                }
                else if (c.Kind is RenderCommandKind.PushClip or RenderCommandKind.PopClip)
                {
                    Console.WriteLine($"  {c.Kind} {c.Clipped} {c.Rect}");
                }
            }
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"overdraw {screen}: {renderer.Commands.Overdraw():0.00} ({renderer.Commands.Count} commands; {all:0.00} and {allCommands} commands with covered pixels drawn)"));
        // Tab-separated, with spaces in the screen's name turned into hyphens: "case list" is
        // reported as overdraw.case-list.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"figure\toverdraw.{screen.Replace(' ', '-')}\tx\t{renderer.Commands.Overdraw():F2}"));
    }

    /// <summary>
    /// Throws after 20 s of real time, so a screen that doesn't come up ends the run with its name
    /// in the message.
    /// </summary>
    private static void Until(World world, Func<bool> condition, string what)
    {
        var deadline = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (deadline.Elapsed > TimeSpan.FromSeconds(20))
            {
                throw new TimeoutException("timed out waiting for " + what);
            }

            world.Step(1 / 60.0);
        }
    }
}
