using Kestrel.ChatServer.Hosting;
using Kestrel.ChatServer.Knowledge;

namespace Kestrel.ChatServer.Tests;

internal static class TestServer
{
    public static CaseKnowledge Sample { get; } =
        CaseKnowledge.Load(Path.Combine(AppContext.BaseDirectory, "TestData", "lighthouse.json"));

    /// <summary>Options for a fast test server: sample case, test key, no piece delay, limits off, no sentence model.</summary>
    public static ChatServerOptions Options(Action<ChatServerOptions>? change = null)
    {
        var o = new ChatServerOptions
        {
            Key = TestCipher.Key,
            Iv = TestCipher.Iv,
            GlobalTablePath = null,
            Knowledge = Sample,
            PieceDelay = TimeSpan.Zero,
            RateLimits = new RateLimitOptions { PerAddressPermits = 0, PerDevicePermits = 0 },
            // the sample case is matched by its words; the sentence model has tests of its own
            SentenceModel = false,
        };
        change?.Invoke(o);
        return o;
    }
}
