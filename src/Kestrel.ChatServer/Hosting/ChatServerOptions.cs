using Kestrel.ChatServer.Development;
using Kestrel.ChatServer.Knowledge;

namespace Kestrel.ChatServer.Hosting;

/// <summary>Everything the chat server is configured with; bound from the "ChatServer" section when standalone.</summary>
public sealed class ChatServerOptions
{
    public const string SectionName = "ChatServer";

    /// <summary>
    /// The built global table whose row 1 carries the cipher key and initialization vector. Relative paths here and in
    /// <see cref="KnowledgePath"/> are looked for under the content root, then in the packaged assets beside the program.
    /// </summary>
    public string? GlobalTablePath { get; set; } = "Assets/Project/DataTables/GlobalConfig.bytes";

    /// <summary>Cipher key text (8 UTF-8 bytes); when set, the global table is not read. The environment still wins.</summary>
    public string? Key { get; set; }

    /// <summary>Cipher initialization vector text (8 UTF-8 bytes).</summary>
    public string? Iv { get; set; }

    /// <summary>A case knowledge file, or a folder whose *.json files each hold cases.</summary>
    public string? KnowledgePath { get; set; } = "Assets/Project/ChatKnowledge";

    /// <summary>
    /// Read <see cref="KnowledgePath"/> again when it changes, without a restart; the standalone program's default.
    /// Unset (the embedded server): not watched, as the game restarts its server on new knowledge itself.
    /// </summary>
    public bool? WatchKnowledge { get; set; }

    /// <summary>How long the knowledge must stay unchanged before a change is read, so a publish is taken whole.</summary>
    public TimeSpan KnowledgeSettleTime { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>Knowledge already in memory (embedded use); wins over <see cref="KnowledgePath"/>.</summary>
    public CaseKnowledge? Knowledge { get; set; }

    public BrainKind Brain { get; set; } = BrainKind.Embedded;

    /// <summary>A brain the host made itself (the load run's fixed reply); wins over <see cref="Brain"/>.</summary>
    public Brains.IChatBrain? CustomBrain { get; set; }

    public LanguageModelOptions LanguageModel { get; set; } = new();

    /// <summary>Let the embedded brain read English questions for meaning with the packaged sentence model.</summary>
    public bool SentenceModel { get; set; } = true;

    /// <summary>
    /// Load the Chinese dictionary at start, for a server that answers players of both languages. Off, it is loaded
    /// when the first Chinese question comes (which waits for it, once) or when the host asks for it: the game's own
    /// server, whose player may never ask in Chinese, keeps its ten megabytes out until then.
    /// </summary>
    public bool ChineseDictionaryAtStart { get; set; } = true;

    /// <summary>CPU threads for one sentence-model call.</summary>
    public int SentenceModelThreads { get; set; } = 1;

    /// <summary>Where the brain keeps its model file, trimmed dictionary and line vectors; the user's cache when empty.</summary>
    public string? BrainCacheFolder { get; set; }

    /// <summary>Pause between the pieces of an embedded answer, so the reply types out like speech.</summary>
    public TimeSpan PieceDelay { get; set; } = TimeSpan.FromMilliseconds(40);

    public long MaxRequestBodyBytes { get; set; } = 64 * 1024;

    public int MaxQuestionChars { get; set; } = 200;

    public int MaxContextLines { get; set; } = 100;

    public int MaxContextBytes { get; set; } = 32 * 1024;

    /// <summary>Bound on one whole request, reading the body through the last piece.</summary>
    public TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Connections held at once; on Linux never more than half the file descriptors left after a reserve, as running
    /// out of descriptors kills the process.
    /// </summary>
    public int MaxConnections { get; set; } = 4096;

    /// <summary>Connections held that have not sent a byte yet; 0: a quarter of <see cref="MaxConnections"/>.</summary>
    public int MaxSilentConnections { get; set; }

    /// <summary>How long a connection may wait between requests, and a new one for its first byte.</summary>
    public TimeSpan KeepAliveTimeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>How long a request's headers may take to arrive, from its first byte.</summary>
    public TimeSpan RequestHeadersTimeout { get; set; } = TimeSpan.FromSeconds(10);

    public RateLimitOptions RateLimits { get; set; } = new();

    /// <summary>
    /// A Redis server (StackExchange.Redis configuration, e.g. "redis:6379") to keep the rate limits in, so instances
    /// behind one balancer share them; empty: each instance counts in its own memory.
    /// </summary>
    public string? Redis { get; set; }

    /// <summary>Prefix of the limit keys in Redis; instances that share limits share it.</summary>
    public string RedisKeyPrefix { get; set; } = "kestrel:limits";

    /// <summary>
    /// Addresses of the balancers or proxies in front (IPs or CIDR networks, e.g. "10.0.0.0/8"): a request from one
    /// of them is counted against the client address in its X-Forwarded-For instead of the balancer's own.
    /// </summary>
    public string[] TrustedProxies { get; set; } = [];

    /// <summary>The development services served beside the chat endpoint.</summary>
    public DevelopmentOptions Development { get; set; } = new();
}
