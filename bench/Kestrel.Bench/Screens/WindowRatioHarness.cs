/*
 * Starts the game and a bare comparison game as separate processes, reads the figures they print,
 * and sets the medians side by side as a table and as tab-separated lines. Run makes one untimed
 * start, then in every round one bare run and six game runs, each on one of four scripts. RunBare
 * and RunGame put the arguments together; Launch runs the process and hands its output to Result,
 * which holds one Figures per measure label. Samples are gathered under string keys that the row
 * table looks up again, so a key must match in both places.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Kestrel.Bench.Screens;

/// <summary>
/// The game's window figures beside a bare MonoGame game's (bench/Kestrel.BareGame: the same packages, 540x960,
/// 40 sprite batches of text a frame), both in real windows on the same display, one after the other, measured by
/// the same frame probe: CPU a frame of the main thread and of the whole process, the median frame, the window's
/// start to its first frame and the resident memory. The sentence model's memory is reported apart: the game's
/// memory figures are taken with the model off and again with it on. Each figure is the median of the rounds.
/// Run with "--window-ratios GAME_DLL BARE_DLL [ROUNDS]" under a display ($DISPLAY).
/// </summary>
public static class WindowRatioHarness
{
    public const string Switch = "--window-ratios";

    private const string NoModel = "ChatServer.SentenceModel=false";

    /// <summary>
    /// The word after measure becomes the key under which Run reads the figures, here "caselist".
    /// Of the four scripts this one has print-first-frame, so the start times are taken from its
    /// runs.
    /// </summary>
    private static readonly string[] CaseList =
    [
        "wait-procedure ProcedureMain", "print-first-frame", "wait-real 2", "measure caselist 3", "quit",
    ];

    /// <summary>
    /// The first reply is waited for in full before the second question is measured; the last
    /// wait-chat lets that second reply end before the game quits.
    /// </summary>
    private static readonly string[] Streaming =
    [
        "wait-procedure ProcedureMain", "call ProcedureMain.SelectDrama 1", "call ProcedureDramaDetail.StartInterrogating",
        "call ProcedureInterrogate.SelectRole 2 Case/1/Role/2/Name", "wait-procedure ProcedureChat", "wait-real 1.5",
        // a question asked before, so its reply streams at once; then one that is timed from its first piece on
        "ask Where were you when the storm hit?", "wait-chat", "wait-real 1",
        "ask Did you hear anything that night?", "measure streaming 1", "wait-chat", "quit",
    ];

    /// <summary>
    /// Enters the chats of suspects 1, 2, 3 and 1 again, waiting just for the procedure to change
    /// and not for real time, and measures after 1.5 s on the last one.
    /// </summary>
    private static readonly string[] Navigation =
    [
        "wait-procedure ProcedureMain", "call ProcedureMain.SelectDrama 1", "call ProcedureDramaDetail.StartInterrogating",
        "call ProcedureInterrogate.SelectRole 1 Case/1/Role/1/Name", "wait-procedure ProcedureChat", "call ProcedureChat.Back",
        "wait-procedure ProcedureInterrogate", "call ProcedureInterrogate.SelectRole 2 Case/1/Role/2/Name", "wait-procedure ProcedureChat",
        "call ProcedureChat.Back", "wait-procedure ProcedureInterrogate", "call ProcedureInterrogate.SelectRole 3 Case/1/Role/3/Name",
        "wait-procedure ProcedureChat", "call ProcedureChat.Back", "wait-procedure ProcedureInterrogate",
        "call ProcedureInterrogate.SelectRole 1 Case/1/Role/1/Name", "wait-procedure ProcedureChat", "wait-real 1.5",
        "measure navigation 2", "quit",
    ];

    /// <summary>
    /// The messages are stored before the chat opens, so the screen finds them already there. A
    /// table row and the summary call this 200 messages, so a change of the count here needs one
    /// there.
    /// </summary>
    private static readonly string[] Messages =
    [
        "wait-procedure ProcedureMain", "store-messages 1 1 100", "call ProcedureMain.SelectDrama 1",
        "call ProcedureDramaDetail.StartInterrogating", "call ProcedureInterrogate.SelectRole 1 Case/1/Role/1/Name",
        "wait-procedure ProcedureChat", "wait-real 2", "measure messages 2", "quit",
    ];

    public static void Run(string[] args)
    {
        // The pattern fails for a missing DISPLAY and an empty one alike. Exit code 2 tells the
        // caller that nothing was run.
        if (args.Length < 3 || Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 })
        {
            Console.Error.WriteLine($"{Switch} GAME_DLL BARE_DLL [ROUNDS], with $DISPLAY set (e.g. a virtual X server)");
            Environment.ExitCode = 2;
            return;
        }

        string game = args[1], bare = args[2];
        // At least one round is needed: the table looks up keys that exist only once a round has
        // added its samples.
        int rounds = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 3;

        // one start first, so the brain's cache in the user's folder is warm for every timed start
        RunGame(game, CaseList, []);

        var samples = new Dictionary<string, List<double>>(StringComparer.Ordinal);
        // Creates the key's list on first use; the assignment yields the new list, so both
        // branches end in the same Add.
        void Add(string key, double v) => (samples.TryGetValue(key, out var l) ? l : samples[key] = []).Add(v);
        for (int round = 0; round < rounds; round++)
        {
            var b = RunBare(bare);
            Add("bare.start", b.FirstFrameMs);
            Add("bare.main", b["bare"].Main);
            Add("bare.process", b["bare"].Process);
            Add("bare.frame", b["bare"].Frame);
            Add("bare.rss", b["bare"].Rss);
            Add("bare.rasterizer", b["bare"].Rasterizer);
            Add("bare.other", b["bare"].Other);

            var idle = RunGame(game, CaseList, []);
            Add("game.start", idle.FirstFrameMs);
            Add("game.content", idle.FirstContentMs);
            Add("game.idle.process", idle["caselist"].Process);
            Add("game.idle.rss.model", idle["caselist"].Rss);
            Add("game.idle.rasterizer", idle["caselist"].Rasterizer);
            Add("game.idle.other", idle["caselist"].Other);
            // Same script with the model off. The memory row uses this run, and the run above
            // supplies the figure with the model on, so their difference is the model's share.
            Add("game.idle.rss.nomodel", RunGame(game, CaseList, [NoModel])["caselist"].Rss);

            var stream = RunGame(game, Streaming, []);
            Add("game.stream.main", stream["streaming"].Main);
            Add("game.stream.process", stream["streaming"].Process);
            Add("game.stream.rasterizer", stream["streaming"].Rasterizer);
            Add("game.stream.other", stream["streaming"].Other);
            Add("game.nav.frame", RunGame(game, Navigation, [])["navigation"].Frame);
            Add("game.msgs.rss.model", RunGame(game, Messages, [])["messages"].Rss);
            Add("game.msgs.rss.nomodel", RunGame(game, Messages, [NoModel])["messages"].Rss);
            Console.WriteLine($"round {round + 1}: bare {b.Lines} | game {idle.Lines} | {stream.Lines}");
        }

        double M(string key) => Median(samples[key]);
        // Name makes up the figure keys, as in window.stream.main.game; Label goes to the table.
        // The bare game has one measurement a round, so its values serve several rows, and its
        // first frame also stands against the game's first content.
        var rows = new (string Name, string Label, string Unit, double Game, double Bare)[]
        {
            ("stream.main", "main-thread CPU a frame, chat streaming", "ms", M("game.stream.main"), M("bare.main")),
            ("idle.process", "whole-process CPU a frame, case list idle", "ms", M("game.idle.process"), M("bare.process")),
            ("stream.process", "whole-process CPU a frame, chat streaming", "ms", M("game.stream.process"), M("bare.process")),
            ("nav.frame", "chat frame after quick navigation (median interval)", "ms", M("game.nav.frame"), M("bare.frame")),
            ("idle.rasterizer", "of which the software rasterizer's threads, case list idle", "ms", M("game.idle.rasterizer"), M("bare.rasterizer")),
            ("idle.other", "of which neither the main thread nor the rasterizer, case list idle", "ms", M("game.idle.other"), M("bare.other")),
            ("stream.rasterizer", "of which the software rasterizer's threads, chat streaming", "ms", M("game.stream.rasterizer"), M("bare.rasterizer")),
            ("stream.other", "of which neither the main thread nor the rasterizer, chat streaming", "ms", M("game.stream.other"), M("bare.other")),
            ("start", "window start to first frame", "ms", M("game.start"), M("bare.start")),
            ("content", "window start to the first frame of the game's own (the loading page)", "ms", M("game.content"), M("bare.start")),
            ("idle.rss", "resident memory, case list idle (sentence model off)", "MB", M("game.idle.rss.nomodel"), M("bare.rss")),
            ("msgs.rss", "resident memory, 200 chat messages open (sentence model off)", "MB", M("game.msgs.rss.nomodel"), M("bare.rss")),
        };

        Console.WriteLine();
        Console.WriteLine($"| figure ({rounds} rounds, medians) | game | bare game | ratio |");
        Console.WriteLine("|---|---|---|---|");
        foreach (var r in rows)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {r.Label} | {r.Game:0.00} {r.Unit} | {r.Bare:0.00} {r.Unit} | {r.Game / r.Bare:0.00} |"));
        }

        // A difference of two medians, not the median of differences: the runs with and without
        // the model are separate processes.
        double idleModel = M("game.idle.rss.model") - M("game.idle.rss.nomodel");
        double msgsModel = M("game.msgs.rss.model") - M("game.msgs.rss.nomodel");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"sentence model, apart: case list {M("game.idle.rss.model"):0} MB with it ({idleModel:0} MB its share); 200 messages {M("game.msgs.rss.model"):0} MB with it ({msgsModel:0} MB its share)"));
        Console.WriteLine();
        foreach (var r in rows)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"figure\twindow.{r.Name}.game\t{r.Unit}\t{r.Game:0.00}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"figure\twindow.{r.Name}.bare\t{r.Unit}\t{r.Bare:0.00}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"figure\twindow.{r.Name}.ratio\tratio\t{r.Game / r.Bare:0.00}"));
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"figure\twindow.idle.rss.model\tMB\t{idleModel:0}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"figure\twindow.msgs.rss.model\tMB\t{msgsModel:0}"));
    }

    private static Result RunBare(string dll) => Launch(dll, ["--warmup", "2", "--measure", "3"], null);

    /// <summary>
    /// Every run gets a new, empty data folder, so nothing kept there carries over from the run
    /// before. The folder can be deleted in the finally block because Launch waits for the process
    /// to exit before it returns.
    /// </summary>
    private static Result RunGame(string dll, string[] script, string[] scene)
    {
        string data = Path.Combine(Path.GetTempPath(), "kestrel-window-ratios-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            string file = Path.Combine(data, "script.txt");
            File.WriteAllLines(file, script);
            var args = new List<string> { "--data-dir", data, "--script", file };
            foreach (string s in scene)
            {
                args.Add("--scene");
                args.Add(s);
            }

            return Launch(dll, args, data);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static Result Launch(string dll, IReadOnlyList<string> args, string? data)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(dll);
        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }

        // Wall-clock time, because Result subtracts it from the unix_ms the child prints from its
        // own clock. Taken just before the start, so the runtime's start-up is part of the figure.
        long spawn = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        using var process = Process.Start(info)!;
        // Both pipes are drained together: if standard error had to wait until standard output
        // ended, a child that filled it would block and neither side would go on.
        var err = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        var result = new Result(spawn, output);
        // A run that exits with 0 but printed no measure line counts as failed too, since Count is
        // the number of labels Result took in.
        if (process.ExitCode != 0 || result.Count == 0)
        {
            throw new InvalidOperationException($"{Path.GetFileName(dll)} {string.Join(' ', args)} exited {process.ExitCode}:\n{output}\n{err.Result}");
        }

        return result;
    }

    /// <summary>
    /// Averages the two middle values for an even count: 3 and 5 give 4, while 1, 2 and 9 give 2.
    /// </summary>
    private static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[(s.Length / 2) - 1] + s[s.Length / 2]) / 2;
    }

    /// <param name="Rasterizer">CPU a frame of the software GL driver's drawing threads (Mesa's llvmpipe), 0 on a GPU.</param>
    private readonly record struct Figures(double Frame, double Main, double Process, double Rss, double Rasterizer)
    {
        /// <summary>CPU a frame of every thread but the main thread and the rasterizer's: the runtime, the chat server, timers.</summary>
        public double Other => Process - Main - Rasterizer;
    }

    /// <summary>The "first-frame" and "measure" lines a run printed.</summary>
    private sealed class Result : Dictionary<string, Figures>
    {
        /// <summary>
        /// Goes through every line the process printed and takes figures from first-frame and
        /// measure lines, so other log output may be mixed in. Without a first-frame line both
        /// times stay 0.
        /// </summary>
        public Result(long spawnUnixMs, string output)
        {
            var lines = new StringBuilder();
            foreach (string line in output.Split('\n'))
            {
                var fields = line.Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (fields.Length < 2)
                {
                    continue;
                }

                // Words without an equals sign, such as a measure label, are dropped. Splitting
                // into at most two parts leaves further equals signs in the value.
                var kv = fields.Skip(1).Select(f => f.Split('=', 2)).Where(p => p.Length == 2).ToDictionary(p => p[0], p => p[1]);
                double D(string k) => double.Parse(kv[k], CultureInfo.InvariantCulture);
                if (fields[0] == "first-frame")
                {
                    // from outside: this process's clock at the spawn to the game's clock at its first present
                    FirstFrameMs = D("unix_ms") - spawnUnixMs;
                    // Without content_unix_ms the first frame counts as the first content.
                    FirstContentMs = kv.ContainsKey("content_unix_ms") ? D("content_unix_ms") - spawnUnixMs : FirstFrameMs;
                }
                else if (fields[0] == "measure")
                {
                    // The field is a list of name:value pairs, and those whose name starts with
                    // llvmpipe are summed: "llvmpipe-0:1.2,llvmpipe-1:0.8,timer:0.3" gives 2.0.
                    // With main_cpu_ms=2.5 and process_cpu_ms=6.0, Other is then 1.5. Without the
                    // field the share is 0.
                    double rasterizer = kv.TryGetValue("threads", out string? threads)
                        ? threads.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(t => t.Split(':'))
                            .Where(t => t.Length == 2 && t[0].StartsWith("llvmpipe", StringComparison.Ordinal))
                            .Sum(t => double.Parse(t[1], CultureInfo.InvariantCulture))
                        : 0;
                    // A missing key throws through D, so a changed line format shows up at once
                    // instead of as a zero. A label measured twice keeps the later figures.
                    this[fields[1]] = new Figures(D("frame_ms"), D("main_cpu_ms"), D("process_cpu_ms"), D("rss_mb"), rasterizer);
                    lines.Append(line.Trim()).Append(' ');
                }
            }

            Lines = lines.ToString().TrimEnd();
        }

        public double FirstFrameMs { get; }

        /// <summary>To the first frame that drew the game itself (the bare game's every frame does).</summary>
        public double FirstContentMs { get; }

        /// <summary>The measure lines as printed, thread figures included, for the log.</summary>
        public string Lines { get; }
    }
}
