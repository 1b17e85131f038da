using Kestrel.Protocol;
using Kestrel.Desktop.Tests;

namespace Kestrel.ChatServer.Tests;

/// <summary>
/// The server as the README starts it: its own process, no paths set, started from a folder that is not the
/// program's, asked with the packaged global table's key.
/// </summary>
public sealed class StandaloneProcessTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("chat-standalone-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    public static TheoryData<string, bool, int, int, string> Starts => new()
    {
        // nothing in the working directory: the packaged cases beside the program answer
        { "packaged", false, 1, 2, "I cast off at half past nine" },
        // knowledge at the default path under the working directory comes first
        { "working directory", true, 7, 3, "I was at the Anchor tavern" },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public async Task Started_from_another_folder_it_finds_its_files_and_answers(string why, bool ownKnowledge, int caseId,
        int roleId, string reply)
    {
        if (ownKnowledge)
        {
            var knowledge = Directory.CreateDirectory(Path.Combine(_dir, "Assets", "Project", "ChatKnowledge")).FullName;
            File.Copy(Path.Combine(AppContext.BaseDirectory, "TestData", "lighthouse.json"), Path.Combine(knowledge, "lighthouse.json"));
        }

        var table = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "Assets", "Project", "DataTables", "GlobalConfig.bytes"));
        Assert.True(GlobalTableReader.TryDecodeCode(GlobalTableReader.ReadCode(table)!, out var key, out var iv), "the packaged table holds a key");

        using var server = new StandaloneChatServer { WorkingDirectory = _dir, ExplicitPaths = false };
        server.Start();
        using var client = new TestChatClient(server.Host);
        var answer = await client.PostAsync(TestCipher.Encrypt(TestChatClient.Envelope(caseId, roleId, "Where were you last night?"), key, iv!));

        Assert.True(answer.Status == System.Net.HttpStatusCode.OK, $"{why}: {answer.Status} {answer.Body}\n{server.Log}");
        Assert.All(answer.Items, i => Assert.Equal(0, i.Result));
        Assert.StartsWith(reply, answer.Text, StringComparison.Ordinal);
    }
}
