namespace Kestrel.ChatServer.Hosting;

/// <summary>Where the language-model brain sends its prompts. The environment wins over configuration.</summary>
public sealed class LanguageModelOptions
{
    public const string EndpointVariable = "KESTREL_LLM_ENDPOINT";
    public const string ModelVariable = "KESTREL_LLM_MODEL";
    public const string ApiKeyVariable = "KESTREL_LLM_API_KEY";

    /// <summary>Base address of the OpenAI-compatible API, up to and including "/v1".</summary>
    public string? Endpoint { get; set; }

    public string? Model { get; set; }

    /// <summary>Sent as the bearer token; never logged.</summary>
    public string? ApiKey { get; set; }

    /// <summary>
    /// Bound on one upstream answer, from the request until its last token; what came by then is cut to its last
    /// finished sentence, and nothing by then is a failure. Keep it well under the request time-out, so the embedded
    /// brain still has time to answer instead.
    /// </summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>The longest reply relayed, in characters; a longer one is cut to its last finished sentence.</summary>
    public int MaxReplyChars { get; set; } = 600;

    /// <summary>When the model gives no answer it can stand behind, answer with the embedded brain instead.</summary>
    public bool FallbackToEmbedded { get; set; } = true;

    public int MaxOutputTokens { get; set; } = 200;

    public float Temperature { get; set; } = 0.7f;

    internal LanguageModelOptions WithEnvironment()
    {
        return new LanguageModelOptions
        {
            Endpoint = Environment.GetEnvironmentVariable(EndpointVariable) is { Length: > 0 } e ? e : Endpoint,
            Model = Environment.GetEnvironmentVariable(ModelVariable) is { Length: > 0 } m ? m : Model,
            ApiKey = Environment.GetEnvironmentVariable(ApiKeyVariable) is { Length: > 0 } k ? k : ApiKey,
            Timeout = Timeout,
            FallbackToEmbedded = FallbackToEmbedded,
            MaxOutputTokens = MaxOutputTokens,
            MaxReplyChars = MaxReplyChars,
            Temperature = Temperature,
        };
    }
}
