using System.Diagnostics;

namespace Kestrel.Desktop.Tests;

/// <summary>
/// The embedded brain's Chinese dictionary is loaded for a Chinese game or the first Chinese question, never for an
/// English game that asks nothing in Chinese; once loaded late it answers as if it had been there from the start.
/// Each game runs as its own process, as the dictionary is kept once a process.
/// </summary>
public sealed class ChineseDictionaryTests
{
    private static readonly string[] Open =
    [
        "wait-procedure ProcedureMain", "call ProcedureMain.SelectDrama 1", "call ProcedureDramaDetail.StartInterrogating",
        "call ProcedureInterrogate.SelectRole 2 Case/1/Role/2/Name", "wait-procedure ProcedureChat",
    ];

    private static readonly string[] Chinese = ["那天晚上你在哪里？", "你听到了什么声音？", "你和死者是什么关系？"];

    [Fact]
    public async Task An_english_game_loads_it_for_the_first_chinese_question_and_answers_as_one_that_had_it_at_start()
    {
        var asked = Open.Concat(["ask Where were you that night?", "wait-chat", "print-brain"])
            .Concat(Chinese.SelectMany(q => new[] { "ask " + q, "wait-chat" }))
            .Concat(["print-brain", "print-chat 1 2", "quit"]).ToArray();
        var late = Task.Run(() => Play(asked, "en"));
        var early = Task.Run(() => Play(asked, "en", "ChatServer.ChineseDictionaryAtStart=true"));
        var chineseGame = Task.Run(() => Play(["wait-procedure ProcedureMain", "wait-real 5", "print-brain", "quit"], "zh"));

        var lateLines = await late;
        Assert.Equal(["brain chinese-dictionary=waiting", "brain chinese-dictionary=loaded"],
            lateLines.Where(l => l.StartsWith("brain ", StringComparison.Ordinal)));
        var earlyLines = await early;
        Assert.All(earlyLines.Where(l => l.StartsWith("brain ", StringComparison.Ordinal)),
            l => Assert.Equal("brain chinese-dictionary=loaded", l));

        // the stored conversation: the same answers, word for word, whichever way the dictionary came
        static string[] Chat(string[] lines) => lines.SkipWhile(l => !l.Contains("那天晚上你在哪里", StringComparison.Ordinal)).ToArray();
        Assert.True(Chat(lateLines).Length >= 6, string.Join('\n', lateLines));
        Assert.Equal(Chat(earlyLines), Chat(lateLines));

        // a Chinese game loads it in the background before anything is asked
        Assert.Contains("brain chinese-dictionary=loaded", await chineseGame);
    }

    private static string[] Play(string[] script, string language, params string[] scene)
    {
        string data = Directory.CreateTempSubdirectory("kestrel-dictionary-").FullName;
        try
        {
            string file = Path.Combine(data, "script.txt");
            File.WriteAllLines(file, script);
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Kestrel.dll"), "--headless", "--data-dir", data, "--script", file,
                         "--language", language, "--scene", "ChatServer.SentenceModel=false", "--scene", "ChatServer.PieceDelay=00:00:00" })
            {
                psi.ArgumentList.Add(a);
            }

            foreach (var s in scene)
            {
                psi.ArgumentList.Add("--scene");
                psi.ArgumentList.Add(s);
            }

            using var process = Process.Start(psi)!;
            var error = process.StandardError.ReadToEndAsync();
            string output = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
            {
                process.Kill(entireProcessTree: true);
            }

            Assert.True(process.ExitCode == 0, $"the game exited with {process.ExitCode}:\n{output}\n{error.Result}");
            return output.Split('\n', StringSplitOptions.TrimEntries);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
