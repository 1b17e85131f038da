/*
 * Sends one question per call to the chat endpoint and returns the whole reply as one string.
 * AskAsync builds the JSON envelope, Encrypt turns it into the Base64 body, and the content pieces
 * of the returned event stream are joined in order of arrival. No conversation is kept here:
 * callers pass the earlier lines as context each time.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kestrel.Content.Tests;

/// <summary>Puts questions to a running chat server the way the game does: DES-encrypted envelope, event stream back.</summary>
internal sealed class ChatClient(string host, string key, string iv) : IDisposable
{
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(20) };

    public async Task<string> AskAsync(int caseId, int roleId, string roleName, string question, string language, IReadOnlyList<string> context)
    {
        var envelope = new JsonObject
        {
            ["client"] = new JsonObject
            {
                ["gameCode"] = "com.kestrel.game", ["versionName"] = "1.0", ["versionCode"] = 1,
                ["deviceId"] = "content-tests", ["os"] = "android",
            },
            ["data"] = new JsonObject
            {
                ["levelId"] = caseId, ["player"] = "Detective", ["role"] = roleName, ["roleId"] = roleId,
                ["content"] = question, ["language"] = language,
                ["context"] = new JsonArray(context.Select(c => (JsonNode?)c).ToArray()),
            },
            ["timestamp"] = 1700000000000L,
        };
        using var request = new HttpRequestMessage(HttpMethod.Post, $"http://{host}/api/v2/detective/chat")
        {
            Content = new StringContent(Encrypt(envelope.ToJsonString()), Encoding.UTF8, "text/plain"),
        };
        request.Headers.Accept.ParseAdd("text/event-stream");
        // Returns only once the whole body has been buffered, so the 20-second timeout covers the
        // full stream and not just the headers.
        using var response = await _http.SendAsync(request);
        response.EnsureSuccessStatusCode();
        var reply = new StringBuilder();
        foreach (var line in (await response.Content.ReadAsStringAsync()).Split('\n'))
        {
            // Blank separator lines and other event fields carry no text, and the closing [DONE]
            // is not JSON, so parsing it would throw. Trim also removes a carriage return left by
            // splitting on the line feed alone.
            if (!line.StartsWith("data:", StringComparison.Ordinal) || line[5..].Trim() == "[DONE]")
            {
                continue;
            }

            using var item = JsonDocument.Parse(line[5..]);
            // Checked for each piece, so an error reported in the middle of the stream fails the
            // test instead of shortening the reply.
            Assert.Equal(0, item.RootElement.GetProperty("result").GetInt32());
            reply.Append(item.RootElement.GetProperty("data").GetProperty("content").GetString());
        }

        return reply.ToString();
    }

    private string Encrypt(string json)
    {
        using var des = DES.Create();
        // DES takes exactly 8 bytes for the key and 8 for the IV; other lengths throw here.
        des.Key = Encoding.UTF8.GetBytes(key);
        des.IV = Encoding.UTF8.GetBytes(iv);
        var plain = Encoding.UTF8.GetBytes(json);
        // Padding fills up to the next multiple of 8 and adds a full block when the length already
        // fits: 10 bytes of JSON become 16, and 24 Base64 characters.
        return Convert.ToBase64String(des.EncryptCbc(plain, des.IV, PaddingMode.PKCS7));
    }

    public void Dispose() => _http.Dispose();
}
