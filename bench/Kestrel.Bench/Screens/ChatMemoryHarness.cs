/*
 * Runs the built game as a child process on a generated script and compares the resident memory it
 * reports at named points. Run writes the script to a temporary folder, starts the game and reads
 * its output line by line, keeping each line that MemoryLine matches as a labelled sample. Once
 * the game has exited with code 0, two summary lines are worked out by looking samples up by
 * label. Those labels are written in Script and repeated in Run, so the two must change together.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Kestrel.Bench.Screens;

/// <summary>
/// Resident memory of the game in its window (software GL draws into ordinary memory, so textures count), read by
/// the game's own "print-memory" script step: on the chat screen before any question, after each stretch of a long
/// conversation (a question and its reply are two messages), and then over rounds from the case list to a chat and
/// back, where every screen loads its pictures anew. The chat server's sentence model is off, so what it holds is
/// not in these figures (the start-up harness measures it apart). Needs a display and the Release build of the
/// game. Run with "--chat-memory [questions] [rounds]" (100 and 30 unless told).
/// </summary>
public static partial class ChatMemoryHarness
{
    public const string Switch = "--chat-memory";

    public static void Run(string[] args)
    {
        // Both counts are positional, so rounds can be given only after questions. The summary
        // looks up the labels "after 50 messages" and "after 1 rounds", which Script prints when
        // there are at least 25 questions and one round.
        int questions = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 100;
        int rounds = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 30;
        string game = FindGame();
        string dir = Path.Combine(Path.GetTempPath(), "kestrel-chat-memory-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            string script = Path.Combine(dir, "script.txt");
            File.WriteAllText(script, Script(questions, rounds));
            var psi = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // ArgumentList passes each entry as one argument, so paths with spaces arrive whole.
            // The permit count is set high because the script asks its questions one straight
            // after another.
            foreach (string a in new[] { game, "--data-dir", Path.Combine(dir, "data"), "--script", script, "--scene", "ChatServer.SentenceModel=false",
                         "--scene", "ChatServer.RateLimits.PerDevicePermits=100000" })
            {
                psi.ArgumentList.Add(a);
            }

            using var process = Process.Start(psi)!;
            // Standard error is read and dropped: left unread, its pipe could fill up and block
            // the game while the loop below waits on standard output.
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            var samples = new List<(string Label, double Resident, double Managed, string Holds)>();
            string? line;
            while ((line = process.StandardOutput.ReadLine()) is not null)
            {
                var m = MemoryLine().Match(line);
                if (m.Success)
                {
                    samples.Add((m.Groups[1].Value, Mb(m.Groups[2].Value), Mb(m.Groups[3].Value), m.Groups[4].Value));
                    Console.WriteLine(line);
                }
                else if (line.StartsWith("script failed", StringComparison.Ordinal))
                {
                    Console.WriteLine(line);
                }
            }

            process.WaitForExit();
            if (process.ExitCode != 0)
            {
                throw new InvalidOperationException($"the game run failed (exit {process.ExitCode})");
            }

            // Takes the first sample of that label and throws if there is none, so a missing
            // measurement stops the summary instead of printing as zero.
            double Resident(string label) => samples.First(s => s.Label == label).Resident;
            int messages = questions * 2;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"chat: resident {Resident("idle"):0.0} MB idle, {Resident($"after {messages} messages"):0.0} MB after {messages} messages (+{Resident($"after {messages} messages") - Resident("idle"):0.0} MB); from 50 messages on +{Resident($"after {messages} messages") - Resident("after 50 messages"):0.0} MB"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"screens: resident {Resident("after 1 rounds"):0.0} MB after one round to a chat and back, {Resident($"after {rounds} rounds"):0.0} MB after {rounds}"));
        }
        finally
        {
            // A folder that can't be removed is left behind, so that an IOException here doesn't
            // replace the result or an earlier error.
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static string Script(int questions, int rounds)
    {
        var s = new StringBuilder();
        s.AppendLine("timeout 120");
        s.AppendLine("wait-procedure ProcedureMain");
        Open(s, 2);
        s.AppendLine("wait 2");
        s.AppendLine("print-memory idle");
        for (int i = 1; i <= questions; i++)
        {
            s.AppendLine(CultureInfo.InvariantCulture, $"ask Question {i}: where were you when the storm hit the lighthouse?");
            s.AppendLine("wait-chat");
            // With 100 questions this samples after questions 1, 5, 25, 50 and 100, that is after
            // 2, 10, 50, 100 and 200 messages. The conditions share one if, so a count that meets
            // two of them is printed once.
            if (i * 2 is 2 or 10 or 50 || i % 50 == 0 || i == questions)
            {
                s.AppendLine(CultureInfo.InvariantCulture, $"print-memory after {i * 2} messages");
            }
        }

        s.AppendLine("wait 2");
        s.AppendLine("print-memory settled");
        s.AppendLine("call ProcedureChat.Back").AppendLine("wait-procedure ProcedureInterrogate");
        s.AppendLine("call ProcedureInterrogate.Back").AppendLine("wait-procedure ProcedureDramaDetail");
        s.AppendLine("call ProcedureDramaDetail.Back").AppendLine("wait-procedure ProcedureMain");
        for (int r = 1; r <= rounds; r++)
        {
            // 1 + r % 3 takes the suspects in turn: rounds 1, 2 and 3 open roles 2, 3 and 1. Each
            // round ends back on ProcedureMain, where Open has to start.
            Open(s, 1 + (r % 3));
            s.AppendLine("wait 0.5");
            s.AppendLine("call ProcedureChat.Back").AppendLine("wait-procedure ProcedureInterrogate").AppendLine("wait 0.3");
            s.AppendLine("call ProcedureInterrogate.Back").AppendLine("wait-procedure ProcedureDramaDetail").AppendLine("wait 0.3");
            s.AppendLine("call ProcedureDramaDetail.Back").AppendLine("wait-procedure ProcedureMain").AppendLine("wait 0.5");
            if (r == 1 || r % 10 == 0 || r == rounds)
            {
                s.AppendLine(CultureInfo.InvariantCulture, $"print-memory after {r} rounds");
            }
        }

        s.AppendLine("quit");
        return s.ToString();
    }

    private static void Open(StringBuilder s, int role)
    {
        s.AppendLine("call ProcedureMain.SelectDrama 1").AppendLine("wait-procedure ProcedureDramaDetail").AppendLine("wait 0.5");
        s.AppendLine("call ProcedureDramaDetail.StartInterrogating").AppendLine("wait-procedure ProcedureInterrogate").AppendLine("wait 0.5");
        s.AppendLine(CultureInfo.InvariantCulture, $"call ProcedureInterrogate.SelectRole {role} Case/1/Role/{role}/Name");
        s.AppendLine("wait-procedure ProcedureChat");
    }

    /// <summary>
    /// Climbs from the harness's own output folder to the first one holding Kestrel.slnx, so the
    /// working directory doesn't matter. The Release path is fixed: a missing build throws with the
    /// command to make it.
    /// </summary>
    private static string FindGame()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Kestrel.slnx")))
            {
                string game = Path.Combine(d.FullName, "src", "Kestrel.Desktop", "bin", "Release", "net10.0", "Kestrel.dll");
                return File.Exists(game) ? game : throw new FileNotFoundException("build the game first: dotnet build -c Release src/Kestrel.Desktop", game);
            }
        }

        throw new DirectoryNotFoundException("the repository holding this harness was not found");
    }

    private static double Mb(string s) => double.Parse(s, CultureInfo.InvariantCulture);

    /// <summary>
    /// The lazy first group stops at the first ": resident", so "memory after 50 messages: resident
    /// 310.5 MB, managed heap 42.0 MB" gives the label "after 50 messages", then 310.5 and 42.0;
    /// whatever follows goes to the fourth group.
    /// </summary>
    [GeneratedRegex(@"^memory (.+?): resident ([0-9.]+) MB, managed heap ([0-9.]+) MB(.*)$")]
    private static partial Regex MemoryLine();
}
