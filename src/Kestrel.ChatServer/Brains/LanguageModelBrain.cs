using System.ClientModel;
using System.ClientModel.Primitives;
using System.Runtime.CompilerServices;
using Kestrel.ChatServer.Hosting;
using Microsoft.Extensions.AI;
using OpenAI;

namespace Kestrel.ChatServer.Brains;

/// <summary>Relays an OpenAI-compatible streaming chat endpoint, token by token, prompted from the case knowledge.</summary>
public sealed class LanguageModelBrain : IChatBrain, IDisposable
{
    private readonly IChatClient _client;
    private readonly LanguageModelOptions _options;

    public LanguageModelBrain(LanguageModelOptions options)
    {
        if (string.IsNullOrEmpty(options.Endpoint) || !Uri.TryCreate(options.Endpoint, UriKind.Absolute, out var endpoint))
        {
            throw new InvalidOperationException(
                $"The language-model brain needs an endpoint: set {LanguageModelOptions.EndpointVariable} or LanguageModel:Endpoint.");
        }

        if (string.IsNullOrEmpty(options.Model))
        {
            throw new InvalidOperationException(
                $"The language-model brain needs a model: set {LanguageModelOptions.ModelVariable} or LanguageModel:Model.");
        }

        _options = options;
        var clientOptions = new OpenAIClientOptions
        {
            Endpoint = endpoint,
            // one question waits on one attempt; the fallback is our retry
            RetryPolicy = new ClientRetryPolicy(0),
            NetworkTimeout = options.Timeout,
        };

        // local servers take no key, but the client wants one
        var key = string.IsNullOrEmpty(options.ApiKey) ? "none" : options.ApiKey;
        _client = new OpenAIClient(new ApiKeyCredential(key), clientOptions).GetChatClient(options.Model).AsIChatClient();
    }

    public string Name => "model";

    public async IAsyncEnumerable<string> AnswerAsync(ChatQuestion question,
        [EnumeratorCancellation] CancellationToken cancellationToken)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timeout.CancelAfter(_options.Timeout);
        var chatOptions = new ChatOptions
        {
            MaxOutputTokens = _options.MaxOutputTokens,
            Temperature = _options.Temperature,
        };

        var updates = _client.GetStreamingResponseAsync(SuspectPrompt.BuildMessages(question), chatOptions, timeout.Token);
        await using var e = updates.GetAsyncEnumerator(timeout.Token);
        while (true)
        {
            string text;
            try
            {
                if (!await e.MoveNextAsync().ConfigureAwait(false))
                {
                    yield break;
                }

                text = e.Current.Text;
            }
            catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
            {
                throw new ChatBrainException("the language model timed out");
            }
            catch (Exception ex) when (ex is not OperationCanceledException)
            {
                // the upstream's own message may quote the request; say only what kind of failure it was
                throw new ChatBrainException("the language model failed (" + ex.GetType().Name + ")", ex);
            }

            if (!string.IsNullOrEmpty(text))
            {
                yield return text;
            }
        }
    }

    public void Dispose() => _client.Dispose();
}
