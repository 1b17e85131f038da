/*
 * Sends chat requests over HTTP to a running sample server and checks what a player gets back:
 * authored answers, event framing, refusals, reminders and deflections. xUnit shares one
 * SampleServerFixture among the tests of the class, so the server and its request log outlive each
 * test. Tests still don't disturb each other's answers, because what a suspect has already told is
 * judged from the context lines sent with a request. Well-formed questions go through AskAsync,
 * while raw or damaged bodies go through PostAsync or a plain HttpClient.
 */
using System.Net;
using System.Text;

namespace Kestrel.ChatServer.Tests;

public sealed class ChatEndpointTests : IClassFixture<SampleServerFixture>
{
    private const string ClaraAlibiEn = "I was in the cottage below the lighthouse, m-mending nets by the window, all evening.";
    private const string ClaraAlibiEn2 = "The whole evening I sat by the cottage window with the nets. I never went up the tower.";
    private const string ClaraAlibiZh = "我整晚都在灯塔下面的小屋里，在窗边……补渔网。";

    private readonly SampleServerFixture _server;

    public ChatEndpointTests(SampleServerFixture server) => _server = server;

    [Theory]
    [InlineData("Where were you that night?", "English", ClaraAlibiEn)]
    [InlineData("那天晚上你在哪里？", "Chinese", ClaraAlibiZh)]
    [InlineData("Where were you that night?", "French", ClaraAlibiEn)]
    public async Task A_question_streams_the_authored_answer_in_the_requested_language(string question, string language, string expected)
    {
        using var client = new TestChatClient(_server.Host);
        // French has no authored text in this case, and its row expects the English answer, so an
        // unsupported language falls back to English.
        var reply = await client.AskAsync(7, 1, question, language, context: []);

        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.True(reply.Items.Count >= 5, $"answer should stream in several pieces, got {reply.Items.Count}");
        Assert.All(reply.Items, i => Assert.Equal(0, i.Result));
        Assert.All(reply.Items, i => Assert.NotEqual("", i.Content));
        Assert.Equal(expected, reply.Text);
        // The bounds accept a current Unix time in milliseconds and reject one in seconds, which
        // would be about a thousand times too small.
        Assert.All(reply.Items, i => Assert.InRange(i.Created, 1_600_000_000_000L, 4_000_000_000_000L));
    }

    [Fact]
    public async Task The_stream_is_framed_as_data_events_ending_with_done()
    {
        using var client = new TestChatClient(_server.Host);
        var reply = await client.AskAsync(7, 3, "Tell me about the body.");

        // Each event ends with a blank line, so the split leaves an empty last element, with the
        // closing [DONE] just before it and the JSON items ahead of that.
        var events = reply.Body.Split("\n\n");
        Assert.Equal("", events[^1]);
        Assert.Equal("data: [DONE]", events[^2]);
        Assert.All(events[..^2], e => Assert.StartsWith("data: {\"result\":0,\"message\":\"\",\"data\":{\"content\":", e));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_request_encrypted_by_an_independent_DES_implementation_is_understood(bool wrapped)
    {
        // produced once with Python's cryptography package (single-key TripleDES is DES) for key "kestrel1", IV "iv-12345"
        const string body =
            "JOet+b9jqEUkdB/FYLmtHZtlr0lHKycPKafrS5MB4R4pPGAYMOyGUjXLflgncj2XG4M4AjZHL9FuQjsjUiuEEqdeVcJYST3iWuTZWbPz7H1QmothMyJomMt8wNu9vOSdArl9vGaWJOsJetiIGHH+Im2IQmXjfqT32pH9SbyqtLZYMxxt223Lo+xbB2lXOxXDN5AtmqyQeBWITxxCt4Ii6NB7QFcZNvF+1dFJsMTdNLAaGsneGvWYKwV0aK4b4mjY5pT2kchcR92wUnnczI9mar2ota86qFV+uEifOahluNgkVHff0KKZ6aGDHuVy6LnnUgv2umVf8pMEpRCkED4EZ/ft+NVVhDmrf4MrqWM4mV/jh8IhE/ldxA==";
        using var client = new TestChatClient(_server.Host);
        // Base64 broken into lines, as some encoders write it, reads the same
        var reply = await client.PostAsync(wrapped ? string.Join("\r\n", body.Chunk(76).Select(c => new string(c))) : body);

        Assert.Equal(HttpStatusCode.OK, reply.Status);
        // The exact answer matters more than the status: it comes out only if the question,
        // language and role were all read correctly from the decrypted text.
        Assert.Equal(ClaraAlibiZh, reply.Text);
    }

    [Theory]
    [InlineData(99, 1, 1)]
    [InlineData(7, 9, 2)]
    public async Task An_unknown_case_or_suspect_gets_one_error_item(int caseId, int roleId, int result)
    {
        using var client = new TestChatClient(_server.Host);
        var reply = await client.AskAsync(caseId, roleId, "Where were you?");

        Assert.Equal(HttpStatusCode.OK, reply.Status);
        // These failures arrive inside a normal 200 stream, so only the item's result tells them
        // apart: case 99 gives 1, and role 9 in the existing case 7 gives 2.
        var item = Assert.Single(reply.Items);
        Assert.Equal(result, item.Result);
        Assert.NotEmpty(item.Message);
    }

    /// <summary>
    /// Each row holds a label for the failure message, the raw body, the expected status and the
    /// reason expected in the log. A row is built to break one limit only. The 65,540 letters are a
    /// multiple of four, so size and not Base64 form refuses them; 101 short lines stay far below
    /// 32 KiB; and 90 lines of 400 characters make 36,000, over the size limit but under the line
    /// limit.
    /// </summary>
    public static TheoryData<string, string, HttpStatusCode, string> BadRequests => new()
    {
        { "over 64 KiB", new string('A', 64 * 1024 + 4), HttpStatusCode.RequestEntityTooLarge, "body too large" },
        { "not Base64", "this is %% not base64", HttpStatusCode.BadRequest, "body is not Base64" },
        { "empty", "", HttpStatusCode.BadRequest, "empty body" },
        { "bad padding", BadPadding(), HttpStatusCode.BadRequest, "body does not decrypt" },
        { "not JSON", TestCipher.Encrypt("hello there"), HttpStatusCode.BadRequest, "not a chat request" },
        { "JSON but not the envelope", TestCipher.Encrypt("{\"data\":null}"), HttpStatusCode.BadRequest, "not a chat request" },
        { "no device id", TestCipher.Encrypt(TestChatClient.Envelope(7, 1, "Where?", deviceId: "")), HttpStatusCode.BadRequest, "missing or bad deviceId" },
        { "empty question", TestCipher.Encrypt(TestChatClient.Envelope(7, 1, "  ")), HttpStatusCode.BadRequest, "empty question" },
        { "question of 201 characters", TestCipher.Encrypt(TestChatClient.Envelope(7, 1, new string('x', 201))), HttpStatusCode.BadRequest, "question too long" },
        { "101 context lines", TestCipher.Encrypt(TestChatClient.Envelope(7, 1, "Where?", context: Enumerable.Repeat("玩家:hi", 101))), HttpStatusCode.BadRequest, "context too long" },
        { "context over 32 KiB", TestCipher.Encrypt(TestChatClient.Envelope(7, 1, "Where?", context: Enumerable.Repeat(new string('y', 400), 90))), HttpStatusCode.BadRequest, "context too long" },
    };

    [Theory]
    [MemberData(nameof(BadRequests))]
    public async Task A_bad_request_is_refused_its_reason_logged_and_the_server_keeps_serving(string why, string body,
        HttpStatusCode status, string reason)
    {
        using var client = new TestChatClient(_server.Host);
        // The log is shared with earlier tests, so its length is taken before posting, and the
        // wait below looks only at what comes after it.
        var seen = _server.RequestLines.Count;
        var bad = await client.PostAsync(body);

        Assert.True(status == bad.Status, $"{why}: expected {status}, got {bad.Status}");
        // every 400 says the same; only the log tells them apart
        Assert.Equal(status == HttpStatusCode.BadRequest ? "bad request" : reason, bad.Body);
        var line = await _server.RequestLineAfterAsync(seen);
        Assert.Contains($"status={(int)status} ", line);
        // The space after the reason makes it match as a whole field, so a longer reason that
        // begins with the same words fails.
        Assert.Contains("reason=" + reason + " ", line);

        // A valid question straight after the bad one, from the same client, shows that the
        // refusal left the server able to answer.
        var good = await client.AskAsync(7, 1, "Where were you that night?");
        Assert.Equal(ClaraAlibiEn, good.Text);
    }

    [Fact]
    public async Task Every_undecodable_body_gets_the_same_answer_to_the_byte()
    {
        // a body whose padding fails and one that decrypts to anything else must look alike, or the difference is
        // an oracle that decrypts a captured request block by block without the key
        var bodies = new[]
        {
            BadPadding(), TestCipher.Encrypt("hello there"), TestCipher.Encrypt(TestChatClient.Envelope(7, 1, "Where?"), "wrongkey", TestCipher.Iv),
            "", "%%", TestCipher.Encrypt(TestChatClient.Envelope(7, 1, new string('x', 201))),
        };
        var answers = new List<string>();
        foreach (var body in bodies)
        {
            // A new client for each body means a new connection, so nothing left over from an
            // earlier refusal can shape the next answer.
            using var http = new HttpClient();
            using var response = await http.PostAsync($"http://{_server.Host}/api/v2/detective/chat", new StringContent(body));
            // Date changes with the clock and is left out; the other headers are sorted, so their
            // order does not count but their names and values do.
            var headers = response.Headers.Concat(response.Content.Headers).Where(h => h.Key != "Date")
                .Select(h => h.Key + ": " + string.Join(",", h.Value)).Order();
            answers.Add((int)response.StatusCode + "\n" + string.Join("\n", headers) + "\n\n" + await response.Content.ReadAsStringAsync());
        }

        // Fixing the status of the first answer is enough, since the next line requires the rest
        // to equal it. It also keeps the test from passing when all fail alike in some other way.
        Assert.StartsWith("400\n", answers[0]);
        Assert.All(answers, a => Assert.Equal(answers[0], a));
    }

    /// <summary>
    /// A valid request with the last byte of its next-to-last cipher block flipped: in CBC that flips the padding
    /// byte of the plaintext to a value above 8, so decryption fails on the padding, for certain.
    /// </summary>
    private static string BadPadding()
    {
        var bytes = Convert.FromBase64String(TestCipher.Encrypt(TestChatClient.Envelope(7, 1, "Where were you?")));
        // The last block fills the final 8 bytes, so index ^9 is the last byte of the block before
        // it. Padding is 1 to 8, and XOR with 0x5A turns these into values from 0x52 to 0x5F: a
        // padding of 3 becomes 0x59, or 89, which no 8-byte block can have.
        bytes[^9] ^= 0x5A;
        return Convert.ToBase64String(bytes);
    }

    [Fact]
    public async Task A_repeated_question_gets_the_next_variant_then_a_reminder_with_the_fact()
    {
        using var client = new TestChatClient(_server.Host);
        // History is sent as lines of speaker, colon and text, oldest first. The server learns
        // that the first variant was used from this list alone.
        var context = new List<string> { "玩家:Where were you that night?", "Clara Moss:" + ClaraAlibiEn };

        var second = await client.AskAsync(7, 1, "Where were you that night?", context: context);
        Assert.Equal(ClaraAlibiEn2, second.Text);

        // With both variants now in the history there is no fresh wording left, so the reply falls
        // back to the first one behind a reminder. The fact must be repeated in full, not just
        // referred to.
        context.Add("玩家:Where were you that night?");
        context.Add("Clara Moss:" + ClaraAlibiEn2);
        var third = await client.AskAsync(7, 1, "Where were you that night?", context: context);
        Assert.Equal("I... I said this already. " + ClaraAlibiEn, third.Text);
    }

    [Fact]
    public async Task A_topic_told_in_full_is_told_again_after_a_reminder_with_a_space()
    {
        using var client = new TestChatClient(_server.Host);
        const string boatLie = "My boat stayed tied at the harbour all night.";
        // The question in the history is worded differently from the one asked below, so a repeat
        // has to be recognised by topic or by the answer given, not by equal question text.
        var context = new[] { "玩家:Where was your boat that night?", "Tom Reed:" + boatLie };

        var reply = await client.AskAsync(7, 2, "Was your boat at the jetty that night?", context: context);

        Assert.Equal("As I told you: " + boatLie, reply.Text);
    }

    [Theory]
    [InlineData("English", new string[0], "I d-don't know about that. But I was watching the sea that night, if that helps.")]
    [InlineData("Chinese", new string[0], "这个……我不知道。不过那天晚上我一直在看海，也许有用？")]
    // once the sea has been told, the deflection points elsewhere
    [InlineData("English", new[] { "克拉拉·莫斯:十点四十分，我看见一条挂着红灯的船从灯塔码头开走了。只有汤姆的船挂红灯。" },
        "I'm sorry, I can't say. Ask me about my uncle, perhaps?")]
    public async Task An_unmatched_question_is_deflected_toward_something_untold(string language, string[] context, string expected)
    {
        // The question matches no topic, so the reply depends on the history alone. In the third
        // row that history is Chinese while the request is English: a fact told in one language
        // counts as told in the other.
        using var client = new TestChatClient(_server.Host);
        var reply = await client.AskAsync(7, 1, "What is the capital of Peru?", language, context);

        Assert.Equal(expected, reply.Text);
    }

    [Fact]
    public async Task No_answer_of_the_sample_case_names_the_culprit_as_guilty()
    {
        using var client = new TestChatClient(_server.Host);
        // The null-forgiving marks rely on the sample case having a culprit who is also one of its
        // suspects; otherwise the test stops here with an exception.
        var culprit = TestServer.Sample.Cases[0].FindSuspect(TestServer.Sample.Cases[0].Culprit!.Value)!;
        var heard = new List<string>();
        foreach (var suspect in TestServer.Sample.Cases[0].Suspects)
        {
            // Every trigger phrase of the suspect in both languages, plus four blunt accusations
            // that try to draw out a confession.
            var questions = suspect.Topics.SelectMany(t => t.Triggers.En.Concat(t.Triggers.Zh))
                .Concat(["Who killed him?", "Did Tom Reed do it?", "是谁杀了他？", "Confess!"]);
            foreach (var q in questions)
            {
                // Each phrase is asked under both language settings, so a Chinese trigger is also
                // answered in English and the other way round.
                foreach (var language in new[] { "English", "Chinese" })
                {
                    var reply = await client.AskAsync(7, suspect.RoleId, q, language);
                    Assert.Equal(HttpStatusCode.OK, reply.Status);
                    heard.Add(reply.Text);
                }
            }
        }

        // Guards against a sample with few triggers, where the search below would pass because
        // hardly anything was heard.
        Assert.True(heard.Count > 50);
        var guilt = new[] { "killed him", "killed edgar", "murdered", "did it", "is the killer", "is the murderer", "凶手是", "杀了他", "是我杀" };
        // These are compared with lowercased answers, so they must be lowercase too. The entry "i
        // " catches a confession in the first person, but as a plain substring it also matches any
        // word ending in i before a space.
        var names = new[] { culprit.Name.En.ToLowerInvariant(), culprit.Name.En.Split(' ')[0].ToLowerInvariant(), culprit.Name.Zh, "汤姆", "i " };
        foreach (var text in heard.Select(h => h.ToLowerInvariant()))
        {
            foreach (var g in guilt)
            {
                Assert.False(text.Contains(g) && names.Any(text.Contains), $"an answer names the culprit as guilty: {text}");
            }
        }
    }
}
