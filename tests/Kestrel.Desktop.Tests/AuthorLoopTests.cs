using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Kestrel.Desktop.Tests;

/// <summary>
/// A new case from the author's desk to a player's screen, each part its own process as each one runs for real: the
/// content tool builds and publishes it, the chat server's development services serve the update over loopback,
/// and the shipped game, started on a fresh data folder with only the version-check address set, lists the case
/// by its title and gets an authored answer from its suspect; then, with the server gone, it still plays it.
/// </summary>
public sealed class AuthorLoopTests : IDisposable
{
    private const int NewCase = 13;
    private const string NewTitle = "The Harbour Light";
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrel-author-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void A_new_case_is_built_published_downloaded_and_played_then_played_again_offline()
    {
        // the author's checkout: the content sources and the built assets as committed
        string content = Path.Combine(_dir, "content");
        CopyFolder(Path.Combine(RepositoryRoot, "content"), content);
        string assets = Path.Combine(_dir, "assets");
        CopyFolder(Path.Combine(RepositoryRoot, "assets", "Assets", "Project"), Path.Combine(assets, "Assets", "Project"));
        File.WriteAllText(Path.Combine(content, "cases", $"case{NewCase}.yaml"), NewCaseSource());
        // and the chat's cipher changes with this update: the game must then talk to its chat server with the new one
        string table = Path.Combine(assets, "Assets", "Project", "DataTables", "GlobalConfig.bytes");
        File.Delete(table);

        var built = RunTool("build", "--content", content, "--out", Path.Combine(assets, "Assets", "Project"));
        Assert.Contains("Built 13 cases", built, StringComparison.Ordinal);
        Assert.NotEqual(File.ReadAllBytes(Path.Combine(RepositoryRoot, "assets", "Assets", "Project", "DataTables", "GlobalConfig.bytes")),
            File.ReadAllBytes(table));
        string updates = Path.Combine(_dir, "updates");
        RunTool("publish", "--to", updates, "--assets", assets);

        using var server = new StandaloneChatServer();
        server.Settings["ChatServer__Development__UpdateFolder"] = updates;
        server.Settings["ChatServer__SentenceModel"] = "false";
        server.Start();
        string data = Path.Combine(_dir, "player");
        string address = $"http://{server.Host}/update/{{0}}/version.json";

        // the first start downloads the case; the title is the downloaded text, not its key
        var online = RunGame(data, address, $"""
            wait-procedure ProcedureMain
            wait-text {NewTitle}
            {PlayNewCase("Where were you last night?")}
            """);
        string[] authored = AuthoredLines(Path.Combine(assets, "Assets", "Project", "ChatKnowledge", "cases.json"));
        AssertAnsweredFrom(authored, online);

        // the next start finds no server: the player is told, plays on, and the case is still there
        server.Stop();
        var offline = RunGame(data, address, $"""
            wait-text New cases could not be fetched: the update server did not answer.
            tap-text Play
            wait-procedure ProcedureMain
            wait-text {NewTitle}
            {PlayNewCase("Who found the body?")}
            """);
        AssertAnsweredFrom(authored, offline);
    }

    /// <summary>The new case as an author would start one: the first case's file under a new id, order and title.</summary>
    private static string NewCaseSource()
    {
        string first = File.ReadAllText(Path.Combine(RepositoryRoot, "content", "cases", "case01.yaml"));
        const string head = "id: 1\norder: 1\nunlocked: true\ntitle: {en: \"The Lighthouse Keeper\", zh: \"灯塔看守人\"}";
        Assert.StartsWith(head, first.ReplaceLineEndings("\n"), StringComparison.Ordinal);
        return $"id: {NewCase}\norder: {NewCase}\nunlocked: false\ntitle: {{en: \"{NewTitle}\", zh: \"港口之灯\"}}"
               + first.ReplaceLineEndings("\n")[head.Length..];
    }

    private static string PlayNewCase(string question) => $"""
        call ProcedureMain.SelectDrama {NewCase}
        wait-procedure ProcedureDramaDetail
        call ProcedureDramaDetail.StartInterrogating
        call ProcedureInterrogate.SelectRole 2 Case/{NewCase}/Role/2/Name
        wait-procedure ProcedureChat
        ask {question}
        wait-chat
        print-chat {NewCase} 2
        quit
        """;

    /// <summary>Everything the new case's second suspect may say, from the knowledge the build wrote.</summary>
    private static string[] AuthoredLines(string knowledgeFile)
    {
        var cases = JsonNode.Parse(File.ReadAllText(knowledgeFile))!["cases"]!.AsArray();
        var suspect = cases.Single(c => (int)c!["id"]! == NewCase)!["suspects"]!.AsArray().Single(s => (int)s!["roleId"]! == 2)!;
        return suspect.DescendantsText().ToArray();
    }

    private static void AssertAnsweredFrom(string[] authored, string output)
    {
        var answer = output.Split('\n').Select(l => l.TrimEnd('\r')).SingleOrDefault(l => l.StartsWith("A [", StringComparison.Ordinal));
        Assert.True(answer is not null, $"no answer was stored:\n{output}");
        Assert.StartsWith("A [Received] ", answer, StringComparison.Ordinal);
        string text = answer["A [Received] ".Length..];
        Assert.True(authored.Any(line => line.Length > 0 && text.StartsWith(line, StringComparison.Ordinal)),
            $"'{text}' is not one of the suspect's authored lines");
    }

    private static string RunTool(params string[] args)
    {
        var (code, output) = Run(Path.Combine(AppContext.BaseDirectory, "Kestrel.Content.dll"), args, null, TimeSpan.FromMinutes(3));
        Assert.True(code == 0, $"content {args[0]} failed ({code}):\n{output}");
        return output;
    }

    private string RunGame(string data, string address, string script)
    {
        string file = Path.Combine(_dir, $"script-{Guid.NewGuid():N}.txt");
        File.WriteAllText(file, script);
        var (code, output) = Run(Path.Combine(AppContext.BaseDirectory, "Kestrel.dll"),
            ["--headless", "--data-dir", data, "--script", file,
             "--scene", $"Resource.CheckVersionUrl={address}", "--scene", "ChatServer.SentenceModel=false",
             "--scene", "ChatServer.PieceDelay=00:00:00"],
            null, TimeSpan.FromMinutes(2));
        Assert.True(code == 0, $"the game exited with {code}:\n{output}");
        return output;
    }

    private static (int Code, string Output) Run(string dll, IEnumerable<string> args, string? workingDirectory, TimeSpan limit)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        if (workingDirectory is not null)
        {
            psi.WorkingDirectory = workingDirectory;
        }

        using var process = Process.Start(psi)!;
        var output = new System.Text.StringBuilder();
        process.OutputDataReceived += (_, e) => { lock (output) { output.AppendLine(e.Data); } };
        process.ErrorDataReceived += (_, e) => { lock (output) { output.AppendLine(e.Data); } };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"{Path.GetFileName(dll)} {string.Join(' ', args)} ran past {limit.TotalSeconds:F0} s:\n{output}");
        }

        process.WaitForExit();
        lock (output)
        {
            return (process.ExitCode, output.ToString());
        }
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    private static string RepositoryRoot { get; } = FindRoot();

    private static string FindRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Kestrel.slnx")))
        {
            dir = dir.Parent;
        }

        return dir?.FullName ?? throw new InvalidOperationException("Not inside the repository.");
    }
}

internal static class JsonText
{
    /// <summary>Every string value under a node.</summary>
    public static IEnumerable<string> DescendantsText(this JsonNode node) => node switch
    {
        JsonValue v when v.TryGetValue<string>(out var s) => [s],
        JsonObject o => o.SelectMany(p => p.Value is null ? [] : p.Value.DescendantsText()),
        JsonArray a => a.SelectMany(n => n is null ? [] : n.DescendantsText()),
        _ => [],
    };
}
