using System.Diagnostics;

namespace Kestrel.Soak;

/// <summary>
/// Plays scripted questions in the headless game and kills it with SIGKILL at random moments. After every kill the
/// game is started again on the same data folder and prints the stored conversations: the stores must open, and
/// every finished question and reply seen before must still be there.
/// </summary>
public static class KillSoak
{
    private const string Play = """
        wait-procedure ProcedureMain
        call ProcedureMain.SelectDrama 1
        call ProcedureDramaDetail.StartInterrogating
        call ProcedureInterrogate.SelectRole 2 Case/1/Role/2/Name
        wait-procedure ProcedureChat
        ask Where were you last night?
        wait-chat
        ask Who else was on the rock?
        wait-chat
        quit
        """;

    private const string Check = "wait-procedure ProcedureMain\nprint-chat 1 2\nquit\n";

    /// <summary>
    /// Kills the game <paramref name="kills"/> times (random moments from a fixed seed), writes a line per run to
    /// <paramref name="output"/>. Each kill comes <paramref name="earliestMs"/> to <paramref name="latestMs"/> after
    /// the start; without <paramref name="latestMs"/> the kills spread over the whole play, as long as one unkilled
    /// play takes. Null when there is no game to run.
    /// </summary>
    public static KillReport? Run(int kills, string? desktopDll, TextWriter output, int earliestMs = 300, int latestMs = 0)
    {
        string dll = desktopDll ?? Path.Combine(RepositoryRoot(), "src", "Kestrel.Desktop", "bin", "Release", "net10.0", "Kestrel.dll");
        if (!File.Exists(dll))
        {
            output.WriteLine($"no game at {dll}: build it first (dotnet build -c Release src/Kestrel.Desktop)");
            return null;
        }

        string work = Directory.CreateTempSubdirectory("kestrel-kills-").FullName;
        File.WriteAllText(Path.Combine(work, "play.txt"), Play);
        File.WriteAllText(Path.Combine(work, "check.txt"), Check);
        if (latestMs <= 0)
        {
            // one play to its end, on a data folder of its own: how long the whole play lasts
            var whole = Stopwatch.StartNew();
            using (var play = Start(dll, Directory.CreateDirectory(Path.Combine(work, "whole")).FullName, Path.Combine(work, "play.txt")))
            {
                if (!play.WaitForExit(120_000))
                {
                    play.Kill(entireProcessTree: true);
                }
            }

            latestMs = Math.Max(earliestMs + 500, (int)whole.ElapsedMilliseconds);
            output.WriteLine($"a whole play takes {latestMs} ms: the kills spread from {earliestMs} ms to its end");
        }

        var random = new Random(11);
        int round = 0, faults = 0, done = 0, kept = 0;
        string data = NewRound(work, ref round);
        var finished = new List<string>();
        // bounded: a game that always finishes its script before the kill time would otherwise be started for ever
        var budget = Stopwatch.StartNew();
        int starts = 0;
        while (done < kills && starts++ < kills * 20 && budget.Elapsed < TimeSpan.FromMinutes(Math.Max(2, kills)))
        {
            using var game = Start(dll, data, Path.Combine(work, "play.txt"));
            int after = earliestMs + random.Next(Math.Max(1, latestMs - earliestMs));
            bool exited = game.WaitForExit(after);
            if (!exited)
            {
                game.Kill(entireProcessTree: true); // SIGKILL: no handler runs, nothing is flushed
                game.WaitForExit();
                done++;
            }

            var (code, lines) = RunCheck(dll, data, Path.Combine(work, "check.txt"));
            var nowFinished = lines.Where(l => l.Contains("[Received]", StringComparison.Ordinal)).ToList();
            var lost = finished.Where(f => !nowFinished.Contains(f)).ToList();
            string verdict = code != 0 ? $"the check run failed (exit {code}): {lines.LastOrDefault()}" : lost.Count > 0 ? $"lost: {string.Join(" / ", lost)}" : "ok";
            if (verdict != "ok")
            {
                faults++;
            }
            else
            {
                kept += finished.Count;
            }

            output.WriteLine($"{(exited ? "ran out" : $"kill {done,3}")} at {after,4} ms, round {round}: {nowFinished.Count} finished, {lines.Count - nowFinished.Count} other: {verdict}");
            finished = nowFinished;
            if (exited)
            {
                // the suspect has no questions left or the script ended: play on in a fresh folder
                data = NewRound(work, ref round);
                finished.Clear();
            }
        }

        output.WriteLine($"{done} kills, {round} rounds, {kept} finished messages found again after a restart, {faults} faults");
        Directory.Delete(work, recursive: true);
        return new KillReport(done, round, kept, faults);
    }

    private static string NewRound(string work, ref int round) =>
        Directory.CreateDirectory(Path.Combine(work, $"data-{++round}")).FullName;

    private static Process Start(string dll, string data, string script)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { dll, "--headless", "--data-dir", data, "--script", script, "--scene", "ChatServer.PieceDelay=00:00:00.05" })
        {
            info.ArgumentList.Add(a);
        }

        var p = Process.Start(info)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private static (int Code, List<string> Lines) RunCheck(string dll, string data, string script)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { dll, "--headless", "--data-dir", data, "--script", script })
        {
            info.ArgumentList.Add(a);
        }

        using var p = Process.Start(info)!;
        var err = p.StandardError.ReadToEndAsync();
        var lines = new List<string>();
        string? line;
        while ((line = p.StandardOutput.ReadLine()) is not null)
        {
            if (line.StartsWith("Q [", StringComparison.Ordinal) || line.StartsWith("A [", StringComparison.Ordinal))
            {
                lines.Add(line);
            }
        }

        if (!p.WaitForExit(60_000))
        {
            p.Kill(true);
            return (-1, lines);
        }

        err.Wait();
        if (p.ExitCode != 0)
        {
            // the reason a check run died is the finding: keep what it said on its way out
            lines.Add("stderr: " + string.Join(" | ", err.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Take(6)));
        }

        return (p.ExitCode, lines);
    }

    internal static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Kestrel.slnx")))
            {
                return dir.FullName;
            }
        }

        return Directory.GetCurrentDirectory();
    }
}
