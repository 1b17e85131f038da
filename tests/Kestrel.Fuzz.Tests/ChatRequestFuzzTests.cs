/*
 * Starts two chat servers in the test process and posts damaged, abusive and repeated bodies to
 * them, checking the status codes that come back. InitializeAsync starts one server whose permits
 * are 0, for the tests that send hundreds of requests, and one with 5 permits per device for the
 * flood test. A body is built by Envelope, encrypted with the key both servers share and sent by
 * Post. The fuzz tests damage it either after encryption or before, so both the decryption and the
 * JSON reading behind it meet bad input.
 */
using System.Net;
using System.Text;
using FsCheck.Fluent;
using Kestrel.ChatServer.Hosting;
using Kestrel.ChatServer.Knowledge;
using Kestrel.Util;

namespace Kestrel.Fuzz.Tests;

/// <summary>
/// What reaches the chat server from outside, over real HTTP on loopback: every request is answered with a
/// stream (200), a refusal (400, 413) or a rate limit (429); nothing is a server error and the server keeps answering.
/// </summary>
public sealed class ChatRequestFuzzTests : IAsyncLifetime
{
    private const string Key = "fuzzkey1";
    private const string Iv = "fuzz-iv1";
    /// <summary>
    /// JSON punctuation, digits and the letters of true, false, null and exponents, so random edits
    /// hit the structure and not just the text. NUL and a multi-byte character are there as well.
    /// </summary>
    private const string JsonSpecials = "{}[]\",:\\0123456789-.eEtrufalsn \u0000灯";

    /// <summary>
    /// Static because xUnit builds a new instance for each test; this way the knowledge is loaded
    /// once and shared by the servers.
    /// </summary>
    private static readonly CaseKnowledge Knowledge = CaseKnowledge.Load(Repository.Asset("ChatKnowledge"));

    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(20) };
    private ChatServerHost? _server;
    private ChatServerHost? _limited;

    public async Task InitializeAsync()
    {
        // The fuzz tests accept only 200 or 400, so this server must not limit them: a 429 after
        // hundreds of posts would fail the run.
        _server = await ChatServerHost.StartAsync(Options(new RateLimitOptions { PerAddressPermits = 0, PerDevicePermits = 0 }));
        // The flood test sends 13 requests, far below the 1000 for the address, so the device's 5
        // permits are what runs out.
        _limited = await ChatServerHost.StartAsync(Options(new RateLimitOptions { PerAddressPermits = 1000, PerDevicePermits = 5 }));
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _server!.DisposeAsync();
        await _limited!.DisposeAsync();
    }

    /// <summary>
    /// The strings go into the JSON unescaped, so callers must pass text without quotes or
    /// backslashes.
    /// </summary>
    internal static string Envelope(string content, string deviceId = "fuzz-device", int caseId = 1, int roleId = 2) =>
        "{\"client\":{\"gameCode\":\"com.kestrel.detective\",\"versionName\":\"1.0\",\"versionCode\":1,\"deviceId\":\"" + deviceId +
        "\",\"os\":\"linux\"},\"data\":{\"levelId\":" + caseId + ",\"player\":\"Detective\",\"role\":\"Suspect\",\"roleId\":" + roleId +
        ",\"content\":\"" + content + "\",\"language\":\"English\",\"context\":[\"Where were you?\",\"Upstairs.\"]},\"timestamp\":1700000000000}";

    [Fact]
    public void Damaged_bodies_are_refused_never_a_server_error()
    {
        var origin = Encoding.UTF8.GetBytes(EncryptorUtil.DesEncrypt(Envelope("Where were you at ten?"), Key, Iv));
        FuzzRun.Check(FuzzRun.Seeds.Select(s => Mutator.Bytes(origin, s)), body =>
        {
            var status = Post(_server!, body, out _);
            Assert.True(status is HttpStatusCode.OK or HttpStatusCode.BadRequest, $"{(int)status}");
        }, cases: 400);
        AssertStillAnswers(_server!);
    }

    [Fact]
    public void Damaged_envelopes_that_decrypt_are_answered_or_refused_never_a_server_error()
    {
        var envelope = Envelope("Where were you at ten?");
        // The JSON is damaged first and encrypted correctly afterwards, so the server can decrypt
        // it and its JSON handling sees the damage.
        FuzzRun.Check(FuzzRun.Seeds.Select(s => Mutator.Text(envelope, s, JsonSpecials)), json =>
        {
            var status = Post(_server!, Encoding.UTF8.GetBytes(EncryptorUtil.DesEncrypt(json, Key, Iv)), out var text);
            Assert.True(status is HttpStatusCode.OK or HttpStatusCode.BadRequest, $"{(int)status}: {text}");
        }, cases: 600);
        AssertStillAnswers(_server!);
    }

    public static TheoryData<string, int> Abuse => new()
    {
        { "oversized", 413 },
        { "question too long", 400 },
        { "deviceId too long", 400 },
        { "unknown case", 200 },
        { "empty", 400 },
    };

    [Theory]
    [MemberData(nameof(Abuse))]
    public void Abusive_requests_get_their_refusal(string kind, int expected)
    {
        // The oversized body is 81,920 plain zero bytes, expected to be refused for its size (413)
        // and not its content (400). "empty" takes the default arm and posts no bytes.
        byte[] body = kind switch
        {
            "oversized" => new byte[80 * 1024],
            "question too long" => Encrypt(Envelope(new string('a', 5000))),
            "deviceId too long" => Encrypt(Envelope("hi", deviceId: new string('d', 300))),
            "unknown case" => Encrypt(Envelope("hi", caseId: 999, roleId: 9)),
            _ => [],
        };
        Assert.Equal(expected, (int)Post(_server!, body, out _));
    }

    [Fact]
    public void A_replayed_request_is_answered_again_and_a_flooding_device_is_limited()
    {
        var body = Encrypt(Envelope("Where were you at ten?", deviceId: "flooder"));
        // The same encrypted bytes go out 12 times, one after another. Five answers of 200 show
        // that a repeat is not refused as such; the other seven use up no permit and get 429.
        var statuses = Enumerable.Range(0, 12).Select(i => (int)Post(_limited!, body, out var _)).ToList();
        Assert.Equal(Enumerable.Repeat(200, 5).Concat(Enumerable.Repeat(429, 7)), statuses);
        // A second device at the same address still gets 200, so the limit counts by device.
        Assert.Equal(HttpStatusCode.OK, Post(_limited!, Encrypt(Envelope("hi", deviceId: "someone-else")), out _));
    }

    private static byte[] Encrypt(string json) => Encoding.UTF8.GetBytes(EncryptorUtil.DesEncrypt(json, Key, Iv));

    private void AssertStillAnswers(ChatServerHost server)
    {
        var status = Post(server, Encrypt(Envelope("Where were you at ten?")), out var text);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains("data:", text, StringComparison.Ordinal);
    }

    private HttpStatusCode Post(ChatServerHost server, byte[] body, out string text)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, $"http://{server.Host}/api/v2/detective/chat")
        {
            Content = new ByteArrayContent(body),
        };
        // Send returns once the whole reply is buffered, so the text below is the complete stream
        // and the 20-second timeout covers all of it.
        using var response = _http.Send(request);
        text = response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        return response.StatusCode;
    }

    private static ChatServerOptions Options(RateLimitOptions limits) => new()
    {
        Key = Key,
        Iv = Iv,
        GlobalTablePath = null,
        Knowledge = Knowledge,
        PieceDelay = TimeSpan.Zero,
        RateLimits = limits,
    };
}
