using System.Text.Json;
using Kestrel.ChatServer.Hosting;

namespace Kestrel.ChatServer.Tests;

public sealed class LanguageModelBrainTests
{
    private static ChatServerOptions ModelOptions(string endpoint, bool fallback) => TestServer.Options(o =>
    {
        o.Brain = BrainKind.LanguageModel;
        o.LanguageModel = new LanguageModelOptions
        {
            Endpoint = endpoint,
            Model = "fake-model",
            ApiKey = "sk-test-secret",
            FallbackToEmbedded = fallback,
            Timeout = TimeSpan.FromSeconds(5),
        };
    });

    [Fact]
    public async Task Tokens_are_relayed_in_order_and_the_prompt_carries_the_knowledge_and_the_history()
    {
        await using var model = await FakeModelServer.StartAsync();
        model.Tokens = ["At ", "the ", "Anchor", ", ", "eight ", "till ", "midnight."];
        await using var host = await ChatServerHost.StartAsync(ModelOptions(model.Endpoint, fallback: false));
        using var client = new TestChatClient(host.Host);

        var reply = await client.AskAsync(7, 2, "And after ten?", "English",
            ["玩家:Where were you?", "Tom Reed:At the Anchor tavern."]);

        Assert.Equal(model.Tokens, reply.Items.Select(i => i.Content));
        Assert.All(reply.Items, i => Assert.Equal(0, i.Result));

        var sent = Assert.Single(model.Requests).RootElement;
        Assert.Equal("fake-model", sent.GetProperty("model").GetString());
        Assert.True(sent.GetProperty("stream").GetBoolean());
        Assert.Equal("Bearer sk-test-secret", Assert.Single(model.Authorizations));
        var messages = sent.GetProperty("messages").EnumerateArray()
            .Select(m => (Role: m.GetProperty("role").GetString(), Text: Text(m))).ToList();
        Assert.Equal(["system", "user", "assistant", "user"], messages.Select(m => m.Role));
        var system = messages[0].Text;
        Assert.Contains("Tom Reed", system);
        Assert.Contains("curt", system);
        Assert.Contains("Edgar owed me for a season's fish", system);
        Assert.Contains("At the Anchor tavern. From eight till midnight.", system); // the account he keeps
        Assert.Contains("Never confess", system);
        Assert.Contains("Answer in English", system);
        Assert.DoesNotContain("culprit", system, StringComparison.OrdinalIgnoreCase);
        Assert.Equal("Where were you?", messages[1].Text);
        Assert.Equal("At the Anchor tavern.", messages[2].Text);
        Assert.Equal("And after ten?", messages[3].Text);
    }

    [Fact]
    public async Task A_Chinese_question_asks_for_a_Chinese_answer_from_the_Chinese_knowledge()
    {
        await using var model = await FakeModelServer.StartAsync();
        model.Tokens = ["我", "在家。"];
        await using var host = await ChatServerHost.StartAsync(ModelOptions(model.Endpoint, fallback: false));
        using var client = new TestChatClient(host.Host);

        var reply = await client.AskAsync(7, 1, "你在哪里？", "Chinese");

        Assert.Equal("我在家。", reply.Text);
        var system = Text(Assert.Single(model.Requests).RootElement.GetProperty("messages")[0]);
        Assert.Contains("Simplified Chinese", system);
        Assert.Contains("我整晚都在灯塔下面的小屋里", system);
        Assert.Contains("我有时偷看叔叔的信", system); // what she hides is listed as hidden
    }

    [Theory]
    [InlineData(500)]
    [InlineData(401)]
    public async Task An_upstream_failure_becomes_an_error_item(int status)
    {
        await using var model = await FakeModelServer.StartAsync();
        model.Mode = FakeModelMode.Fail;
        model.FailWith = status;
        await using var host = await ChatServerHost.StartAsync(ModelOptions(model.Endpoint, fallback: false));
        using var client = new TestChatClient(host.Host);

        var reply = await client.AskAsync(7, 1, "Where were you?");

        var item = Assert.Single(reply.Items);
        Assert.Equal(3, item.Result);
        Assert.DoesNotContain("sk-test-secret", reply.Body);
        Assert.Single(model.Requests); // no retries
    }

    [Fact]
    public async Task An_unreachable_upstream_falls_back_to_the_embedded_brain_when_configured()
    {
        await using var model = await FakeModelServer.StartAsync();
        model.Mode = FakeModelMode.Fail;
        model.FailWith = 503;
        await using var host = await ChatServerHost.StartAsync(ModelOptions(model.Endpoint, fallback: true));
        using var client = new TestChatClient(host.Host);

        var reply = await client.AskAsync(7, 1, "Where were you that night?");

        Assert.Equal("I was in the cottage below the lighthouse, m-mending nets by the window, all evening.", reply.Text);

        // a closed port, too
        await using var closed = await ChatServerHost.StartAsync(ModelOptions("http://127.0.0.1:1/v1", fallback: true));
        using var client2 = new TestChatClient(closed.Host);
        Assert.StartsWith("I was in the cottage", (await client2.AskAsync(7, 1, "Where were you that night?")).Text);
    }

    private static string Text(JsonElement message)
    {
        var content = message.GetProperty("content");
        return content.ValueKind == JsonValueKind.String
            ? content.GetString()!
            : string.Concat(content.EnumerateArray().Select(p => p.GetProperty("text").GetString()));
    }
}
