using System.Diagnostics;
using System.Text;
using Kestrel.Engine;
using Kestrel.GamePlay;
using Kestrel.Procedure;
using Kestrel.UI;
using Kestrel.UI.Popups;

namespace Kestrel.Desktop.Hosting;

/// <summary>
/// A walk through every screen and popup of the game, played as a script in each language, with a picture of each
/// (<c>SCREEN-en.png</c>, <c>SCREEN-zh.png</c>) and the visible labels printed after it at the window's size and at
/// the full 1080×1920, so the label checks and the screenshots come from one run.
/// </summary>
public static class ScreenTour
{
    /// <summary>The languages toured: the file suffix and the culture the game starts in.</summary>
    public static readonly (string Code, string Culture)[] Languages = [("en", "en-US"), ("zh", "zh-CN")];

    /// <summary>
    /// The screens in the order a player meets them: the name of the picture and the steps that lead to it from the
    /// one before. {question} is a question in the tour's language. A new screen is one more line.
    /// </summary>
    public static readonly (string Screen, string Steps)[] Screens =
    [
        ("loading", "wait-real 0.3"),
        ("case-list", "wait-procedure ProcedureMain\nwait-real 1"),
        ("locked-case", "tap-key Case/2/Title\nwait-real 0.4"),
        ("settings", "tap MainView/BtnSettings\nwait-real 0.6"),
        ("case-detail", "key Escape\nwait-real 0.5\ntap-key Case/1/Title\nwait-procedure ProcedureDramaDetail\nwait-real 0.8"),
        ("case-detail-scrolled", "scroll DramaDetailView/Paper/Viewport 900\nwait-real 0.5"),
        ("suspects", "tap-key UI/Detail/Start\nwait-procedure ProcedureInterrogate\nwait-real 0.8"),
        ("suspects-story-open", "tap-key UI/TextOpen\nwait-real 0.8"),
        ("chat", "tap-key UI/TextClose\nwait-real 0.8\ntap-key Case/1/Role/2/Name\nwait-procedure ProcedureChat\nwait-real 0.5\ntap-key UI/Chat/InputHint\ntype {question}\ntap-text ➤\nwait-real 0.6"),
        ("chat-reply", "wait-key UI/Chat/InputHint\nwait-real 2.5"),
        ("out-of-questions", "call ProcedureChat.Back\nwait-procedure ProcedureInterrogate\nshow no-questions\nwait-real 0.3\ntap-key Case/1/Role/3/Name\nwait-procedure ProcedureChat\nwait-real 1"),
        ("ad-overlay", "tap-key UI/Chat/OneMore\nwait-object Panel/Scene\nwait-real 0.5"),
        ("accusation", "wait-object Panel/Close\ntap Panel/Close\nwait-real 0.5\ncall ProcedureChat.Back\nwait-procedure ProcedureInterrogate\ntap-key UI/Role/Answer\nwait-procedure ProcedureAnswer\nwait-real 0.8"),
        ("result-failed", "tap-key Case/1/Role/1/Name\nwait-procedure ProcedureResult\nwait-real 1.5"),
        ("result-solved", "tap-key UI/Result/Replay\nwait-object Panel/Scene\nwait-object Panel/Close\ntap Panel/Close\nwait-procedure ProcedureDramaDetail\ntap-key UI/Detail/Start\nwait-procedure ProcedureInterrogate\ntap-key UI/Role/Answer\nwait-procedure ProcedureAnswer\ntap-key Case/1/Role/2/Name\nwait-procedure ProcedureResult\nwait-real 1.5"),
        ("popup-tips", "call ProcedureResult.Back\nwait-procedure ProcedureMain\nwait-real 0.8\nshow tips\nwait-real 0.8"),
        ("popup-network-error", "show network-error\nwait-real 0.6"),
        ("popup-rate", "show rate\nwait-real 0.6"),
        ("popup-force-update", "show force-update\nwait-real 0.6"),
        ("popup-resource-prompt", "show resource-prompt\nwait-real 0.6"),
    ];

    /// <summary>The questions the chat screens ask, one per language.</summary>
    private static readonly Dictionary<string, string> Questions = new(StringComparer.Ordinal)
    {
        ["en"] = "Where were you last night?",
        ["zh"] = "你昨晚在哪里？",
    };

    /// <summary>
    /// What the <c>show NAME</c> step opens (each closes what the one before opened): the popups and pages a
    /// player meets only when something goes wrong. A new popup is one more line.
    /// </summary>
    public static readonly Dictionary<string, Func<GameObject?>> Shows = new(StringComparer.Ordinal)
    {
        ["tips"] = () => Open(TipsPopup.PopupName, Definition.Constant.I18N.ChatCopied),
        ["network-error"] = () => Open(NetworkErrorPopup.PopupName, null),
        ["rate"] = () => Open(RatePopup.PopupName, null),
        ["force-update"] = () => GameEntry.BuiltinData.ForceUpdatePopup is { } popup ? GameObject.Instantiate(popup) : null,
        ["resource-prompt"] = () => ResourcePrompt.Show(ProcedureCheckVersion.FailedKey, [], (ProcedureCheckVersion.PlayOfflineKey, static () => { }), (ProcedureCheckVersion.RetryKey, static () => { })).GameObject,
        ["no-questions"] = UseUpQuestions,
    };

    private static readonly List<string> s_openPopups = new();

    /// <summary>The whole walk as a script for one language; <paramref name="fullSize"/> adds the labels at 1080×1920.</summary>
    public static string Script(string code, bool fullSize = true)
    {
        var s = new StringBuilder("timeout 40\n");
        foreach (var (screen, steps) in Screens)
        {
            s.AppendLine(steps.Replace("{question}", Questions[code], StringComparison.Ordinal));
            s.AppendLine($"screenshot {screen}-{code}");
            s.AppendLine("print-labels");
            if (fullSize)
            {
                s.AppendLine("window 1080 1920").AppendLine("print-labels").AppendLine("window 540 960");
            }
        }

        s.AppendLine("show none").AppendLine("quit");
        return s.ToString();
    }

    /// <summary>Closes what the last <c>show</c> opened, then opens <paramref name="name"/> ("none" opens nothing).</summary>
    public static GameObject? Show(string name, GameObject? previous)
    {
        if (previous is not null && previous.IsAlive)
        {
            EngineObject.Destroy(previous);
        }

        foreach (string popup in s_openPopups)
        {
            GameEntry.UI.ClosePopup(popup);
        }

        s_openPopups.Clear();
        if (name == "none")
        {
            return null;
        }

        return Shows.TryGetValue(name, out var open) ? open() : throw new ArgumentException($"nothing called '{name}' to show; known: {string.Join(", ", Shows.Keys)}");
    }

    private static GameObject? Open(string popup, object? data)
    {
        GameEntry.UI.OpenPopup(popup, data);
        s_openPopups.Add(popup);
        return null;
    }

    /// <summary>The third suspect of the first case has asked everything, so the chat offers the video for one more.</summary>
    private static GameObject? UseUpQuestions()
    {
        const int caseId = 1, roleId = 3;
        var role = GameEntry.Drama.Select(caseId)?.RoleList.FirstOrDefault(r => r.RoleId == roleId)
            ?? throw new InvalidOperationException($"case {caseId} has no suspect {roleId}");
        while (role.ChatCount > 0)
        {
            GameEntry.Drama.DecreaseChatCount(caseId, roleId);
        }

        return null;
    }

    /// <summary>
    /// Runs the walk in every language at once, each in a window of its own with a fresh data folder, and writes the
    /// pictures to <paramref name="directory"/>. Every output line of a language's run comes prefixed "[en] " or
    /// "[zh] ". Returns 0 when every run played through.
    /// </summary>
    public static int Run(string directory, bool fullSize = true)
    {
        Directory.CreateDirectory(directory);
        string work = Path.Combine(Path.GetTempPath(), "kestrel-tour-" + Environment.ProcessId);
        var runs = new List<Process>();
        foreach (var (code, _) in Languages)
        {
            string folder = Path.Combine(work, code);
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }

            Directory.CreateDirectory(folder);
            string script = Path.Combine(folder, "tour.txt");
            File.WriteAllText(script, Script(code, fullSize));
            var psi = Self();
            foreach (var a in new[]
                     {
                         // the two windows overlap: their pictures are drawn off screen, not read back from the window
                         "--language", code, "--data-dir", Path.Combine(folder, "data"), "--screenshot-dir", directory, "--script", script, "--offscreen-shots",
                         // short replies and certain, short videos keep the walk quick and the same every time
                         "--scene", "ChatServer.PieceDelay=00:00:00.010", "--scene", "Ad.Simulation.FillRate=1", "--scene", "Ad.Simulation.LoadFailureRate=0",
                         "--scene", "Ad.Simulation.ShowFailureRate=0", "--scene", "Ad.Simulation.LoadLatencySeconds=0.2", "--scene", "Ad.Simulation.PresentationSeconds=1.5",
                     })
            {
                psi.ArgumentList.Add(a);
            }

            var p = new Process { StartInfo = psi };
            string prefix = $"[{code}] ";
            p.OutputDataReceived += (_, e) => Print(prefix, e.Data);
            p.ErrorDataReceived += (_, e) => Print(prefix, e.Data);
            p.Start();
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            runs.Add(p);
        }

        int exit = 0;
        foreach (var p in runs)
        {
            p.WaitForExit();
            exit = Math.Max(exit, p.ExitCode);
            p.Dispose();
        }

        try
        {
            Directory.Delete(work, recursive: true);
        }
        catch (IOException)
        {
            // a log file still closing; the temporary folder is left for the system to clear
        }

        return exit;
    }

    private static readonly object s_print = new();

    private static void Print(string prefix, string? line)
    {
        if (line is not null)
        {
            lock (s_print)
            {
                Console.WriteLine(prefix + line);
            }
        }
    }

    /// <summary>This program again: the app host, or the runtime with this assembly.</summary>
    private static ProcessStartInfo Self()
    {
        string host = Environment.ProcessPath ?? "dotnet";
        var psi = new ProcessStartInfo(host) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            psi.ArgumentList.Add(typeof(ScreenTour).Assembly.Location);
        }

        return psi;
    }
}
