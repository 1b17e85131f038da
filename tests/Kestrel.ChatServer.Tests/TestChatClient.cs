/*
 * Builds a chat request, encrypts it with TestCipher, posts it and turns the event stream into
 * reply items. AskAsync is the usual way in and chains Envelope, encryption and PostAsync; tests
 * that need a wrong key or a malformed body call PostAsync directly. PostAsync hands the text of a
 * 200 reply to Parse and keeps status and raw text for other outcomes.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kestrel.ChatServer.Tests;

/// <summary>Asks a running chat server the way the game does and reads the stream the way the game's agent does.</summary>
internal sealed class TestChatClient : IDisposable
{
    /// <summary>
    /// Bounds the whole call, so a server that never answers fails the test instead of hanging the
    /// run.
    /// </summary>
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(20) };
    private readonly string _url;

    public TestChatClient(string host) => _url = $"http://{host}/api/v2/detective/chat";

    /// <summary>
    /// Returns the plain JSON before encryption. The defaults describe a valid request, so a caller
    /// states only what its test is about.
    /// </summary>
    public static string Envelope(int caseId, int roleId, string content, string language = "English",
        IEnumerable<string>? context = null, string deviceId = "device-1", string role = "Suspect")
    {
        var doc = new JsonObject
        {
            ["client"] = new JsonObject
            {
                ["gameCode"] = "com.kestrel.test",
                ["versionName"] = "1.0",
                ["versionCode"] = 10,
                ["deviceId"] = deviceId,
                ["os"] = "android",
            },
            ["data"] = new JsonObject
            {
                ["levelId"] = caseId,
                ["player"] = "Detective",
                ["role"] = role,
                ["roleId"] = roleId,
                ["content"] = content,
                ["language"] = language,
                ["context"] = context is null ? null : new JsonArray(context.Select(c => (JsonNode?)c).ToArray()),
            },
            ["timestamp"] = 1700000000000L,
        };
        return doc.ToJsonString();
    }

    public Task<ChatReply> AskAsync(int caseId, int roleId, string content, string language = "English",
        IEnumerable<string>? context = null, string deviceId = "device-1") =>
        PostAsync(TestCipher.Encrypt(Envelope(caseId, roleId, content, language, context, deviceId)));

    /// <summary>
    /// Sends the body exactly as given, so a caller can pass text that is not Base64 or was
    /// encrypted under another key.
    /// </summary>
    public async Task<ChatReply> PostAsync(string body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, _url)
        {
            Content = new StringContent(body, Encoding.UTF8, "text/plain"),
        };
        request.Headers.Accept.ParseAdd("text/event-stream");
        request.Headers.CacheControl = new System.Net.Http.Headers.CacheControlHeaderValue { NoCache = true };
        // SendAsync buffers the full response by default, so the stream has ended before the text
        // is read and parsed.
        using var response = await _http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        // An error body is not an event stream, so it gives an empty item list and stays readable
        // as text in the reply.
        var items = response.StatusCode == HttpStatusCode.OK ? Parse(text) : [];
        return new ChatReply(response.StatusCode, text, items);
    }

    /// <summary>The game's splitting rule: events at blank lines, "data:" lines, "[DONE]" skipped, "event: end" stops.</summary>
    public static List<ReplyItem> Parse(string stream)
    {
        var items = new List<ReplyItem>();
        foreach (var ev in stream.Split("\n\n", StringSplitOptions.RemoveEmptyEntries))
        {
            foreach (var line in ev.Split('\n'))
            {
                // The end event returns at once, so anything after it is ignored. For example, one
                // JSON data event, then "data: [DONE]", then "event: end" gives one item.
                if (line.StartsWith("event:") && line["event:".Length..].Trim() == "end")
                {
                    return items;
                }

                if (!line.StartsWith("data:"))
                {
                    continue;
                }

                var data = line["data:".Length..].Trim();
                if (data == "[DONE]")
                {
                    continue;
                }

                // Malformed JSON or a missing property throws here, so a reply of the wrong shape
                // fails the test instead of being skipped.
                using var doc = JsonDocument.Parse(data);
                var root = doc.RootElement;
                var content = root.GetProperty("data");
                items.Add(new ReplyItem(root.GetProperty("result").GetInt32(), root.GetProperty("message").GetString()!,
                    content.GetProperty("content").GetString()!, content.GetProperty("created").GetInt64()));
            }
        }

        return items;
    }

    public void Dispose() => _http.Dispose();
}
