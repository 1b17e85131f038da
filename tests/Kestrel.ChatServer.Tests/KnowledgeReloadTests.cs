using System.Text.Json.Nodes;
using Kestrel.ChatServer.Hosting;
using Kestrel.Desktop.Tests;
using Kestrel.Protocol;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kestrel.ChatServer.Tests;

/// <summary>
/// The standalone server takes knowledge published into its folder while it runs: questions asked meanwhile are
/// answered wholly from the old set or wholly from the new one, a broken file in between is refused, and once the
/// publish is complete the new set answers.
/// </summary>
public sealed class KnowledgeReloadTests : IDisposable
{
    private const string Question = "Where were you last night?";
    private const string NewAlibi = "I was up on the gallery all night, trimming the wick.";
    private readonly string _dir = Directory.CreateTempSubdirectory("chat-reload-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public async Task A_publish_in_steps_with_a_broken_file_between_swaps_once_and_never_mixes()
    {
        var data = Path.Combine(AppContext.BaseDirectory, "TestData");
        var knowledge = Directory.CreateDirectory(Path.Combine(_dir, "knowledge")).FullName;
        var lighthouse = Path.Combine(knowledge, "lighthouse.json");
        File.Copy(Path.Combine(data, "lighthouse.json"), lighthouse);

        // set B: Clara's alibi says something else, and a second file adds the manor case
        var lighthouseB = System.Text.Encoding.UTF8.GetBytes(WithNewAlibi(lighthouse).ToJsonString());
        var manorB = File.ReadAllBytes(Path.Combine(data, "manor.json"));

        using var server = new StandaloneChatServer();
        server.Settings["ChatServer__KnowledgePath"] = knowledge;
        server.Settings["ChatServer__SentenceModel"] = "false";
        server.Settings["ChatServer__PieceDelay"] = "00:00:00";
        server.Settings["ChatServer__KnowledgeSettleTime"] = "00:00:00.500";
        server.Settings["ChatServer__RateLimits__PerDevicePermits"] = "0";
        server.Settings["ChatServer__RateLimits__PerAddressPermits"] = "0";
        server.Start();
        var (key, iv) = PackagedKey();
        using var client = new TestChatClient(server.Host);
        Task<ChatReply> Ask(int caseId, int roleId) =>
            client.PostAsync(TestCipher.Encrypt(TestChatClient.Envelope(caseId, roleId, Question), key, iv));

        var before = await Ask(7, 1);
        Assert.True(before.Items.Count > 0 && before.Items.All(i => i.Result == 0), $"{before.Status} {before.Body}\n{server.Log}");
        string oldAlibi = before.Text;
        Assert.NotEqual(NewAlibi, oldAlibi);

        // a player keeps asking through the whole publish
        using var stop = new CancellationTokenSource();
        var seen = new List<(ChatReply Reply, bool Swapped)>();
        var asking = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                var reply = await Ask(7, 1);
                lock (seen)
                {
                    seen.Add((reply, server.Log.Contains("case knowledge reloaded", StringComparison.Ordinal)));
                }

                // a player's pace, not a flood: the other tests share the machine
                await Task.Delay(20);
            }
        });

        // the first step leaves the file cut off half-way, long enough for the server to try it
        await File.WriteAllBytesAsync(lighthouse, lighthouseB[..(lighthouseB.Length / 2)]);
        await WaitForLogAsync(server, "was not taken");
        Assert.Equal(oldAlibi, (await Ask(7, 1)).Text);
        Assert.Equal(1, (await Ask(9, 1)).Items.Single().Result); // the manor is not there yet

        // then the rest, a file at a time, in pieces, quicker than the settle time
        await WriteInPiecesAsync(lighthouse, lighthouseB);
        await WriteInPiecesAsync(Path.Combine(knowledge, "manor.json"), manorB);
        await WaitForLogAsync(server, "case knowledge reloaded");
        await Task.Delay(300);
        await stop.CancelAsync();
        await asking;

        Assert.Equal(NewAlibi, (await Ask(7, 1)).Text);
        Assert.StartsWith("I was in the music room", (await Ask(9, 1)).Text, StringComparison.Ordinal);
        lock (seen)
        {
            Assert.Contains(seen, s => s.Reply.Text == oldAlibi);
            Assert.All(seen, s =>
            {
                Assert.Equal(System.Net.HttpStatusCode.OK, s.Reply.Status);
                Assert.All(s.Reply.Items, i => Assert.Equal(0, i.Result));
                Assert.Contains(s.Reply.Text, new[] { oldAlibi, NewAlibi });
            });
            // once the log said so, the old set never answers again
            Assert.DoesNotContain(seen.SkipWhile(s => !s.Swapped).Skip(1), s => s.Reply.Text == oldAlibi);
        }

        // one swap, to the whole of set B: no half-published set was ever served
        var reloads = server.Log.Split('\n').Where(l => l.Contains("case knowledge reloaded", StringComparison.Ordinal)).ToList();
        Assert.True(reloads.Count == 1 && reloads[0].Contains("2 case(s)", StringComparison.Ordinal), server.Log);
    }

    [Fact]
    public async Task A_knowledge_file_replaced_by_a_rename_is_taken_and_one_failing_its_checks_is_not()
    {
        var file = Path.Combine(_dir, "cases.json");
        File.Copy(Path.Combine(AppContext.BaseDirectory, "TestData", "lighthouse.json"), file);
        var logs = new ListLoggerProvider();
        await using var host = await ChatServerHost.StartAsync(TestServer.Options(o =>
        {
            o.Knowledge = null;
            o.KnowledgePath = file;
            o.WatchKnowledge = true;
            o.KnowledgeSettleTime = TimeSpan.FromMilliseconds(100);
        }), logging: l => l.AddProvider(logs));
        var store = host.Services.GetRequiredService<KnowledgeStore>();
        using var client = new TestChatClient(host.Host);
        string oldAlibi = (await client.AskAsync(7, 1, Question)).Text;

        // well-formed, but the culprit is nobody in the case: refused whole, the old set answers on
        var original = Path.Combine(AppContext.BaseDirectory, "TestData", "lighthouse.json");
        var wrong = WithNewAlibi(original);
        wrong["cases"]![0]!["culprit"] = 99;
        Replace(file, wrong);
        await WaitUntilAsync(() => logs.Lines.Any(l => l.Contains("was not taken", StringComparison.Ordinal)
                                                       && l.Contains("culprit 99", StringComparison.Ordinal)), logs);
        Assert.Equal(0, store.Generation);
        Assert.Equal(oldAlibi, (await client.AskAsync(7, 1, Question)).Text);

        Replace(file, WithNewAlibi(original));
        await WaitUntilAsync(() => store.Generation == 1, logs);
        Assert.Equal(NewAlibi, (await client.AskAsync(7, 1, Question)).Text);
    }

    /// <summary>The knowledge with Clara's alibi changed.</summary>
    private static JsonNode WithNewAlibi(string file)
    {
        var changed = JsonNode.Parse(File.ReadAllText(file))!;
        var clara = changed["cases"]![0]!["suspects"]!.AsArray().First(s => (int)s!["roleId"]! == 1)!;
        var alibi = clara["topics"]!.AsArray().First(t => (string?)t!["id"] == "alibi")!;
        alibi["answers"]!["en"] = new JsonArray(NewAlibi);
        alibi["answers"]!["zh"] = new JsonArray("我整晚都在灯廊上修剪灯芯。");
        return changed;
    }

    /// <summary>Written beside the file and renamed over it, as careful publishers do.</summary>
    private static void Replace(string file, JsonNode content)
    {
        File.WriteAllText(file + ".tmp", content.ToJsonString());
        File.Move(file + ".tmp", file, overwrite: true);
    }

    private static async Task WaitUntilAsync(Func<bool> condition, ListLoggerProvider logs)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out; the server logged:\n" + string.Join('\n', logs.Lines));
            await Task.Delay(20);
        }
    }

    private static async Task WriteInPiecesAsync(string path, byte[] bytes)
    {
        await using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite);
        int third = bytes.Length / 3;
        foreach (var (start, end) in new[] { (0, third), (third, 2 * third), (2 * third, bytes.Length) })
        {
            await file.WriteAsync(bytes.AsMemory(start, end - start));
            await file.FlushAsync();
            await Task.Delay(50);
        }
    }

    private static async Task WaitForLogAsync(StandaloneChatServer server, string text)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!server.Log.Contains(text, StringComparison.Ordinal))
        {
            Assert.True(DateTime.UtcNow < deadline, $"the server never logged '{text}':\n{server.Log}");
            await Task.Delay(50);
        }
    }

    private static (string Key, string Iv) PackagedKey()
    {
        var table = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "Assets", "Project", "DataTables", "GlobalConfig.bytes"));
        Assert.True(GlobalTableReader.TryDecodeCode(GlobalTableReader.ReadCode(table)!, out var key, out var iv), "the packaged table holds a key");
        return (key!, iv!);
    }
}
