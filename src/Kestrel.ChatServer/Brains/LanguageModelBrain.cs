using System.ClientModel;
using System.ClientModel.Primitives;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Kestrel.ChatServer.Hosting;
using Microsoft.Extensions.AI;
using OpenAI;

namespace Kestrel.ChatServer.Brains;

/// <summary>
/// Answers from an OpenAI-compatible streaming chat endpoint, prompted from the case knowledge. The reply is read
/// whole before anything is sent, bounded in characters and time (a bad upstream can stall or never stop), and
/// checked against the case by the <see cref="FactGuard"/>. Anything it cannot stand behind (nothing, garbage, no
/// finished sentence in time, a reply against the case) is a <see cref="ChatBrainException"/>, never an empty
/// answer: the fallback brain answers instead, or the player gets an error item.
/// </summary>
public sealed class LanguageModelBrain : IChatBrain, IDisposable
{
    private readonly IChatClient _client;
    private readonly LanguageModelOptions _options;
    private readonly FactGuard? _guard;

    public LanguageModelBrain(LanguageModelOptions options, FactGuard? guard = null)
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
        _guard = guard;
        var clientOptions = new OpenAIClientOptions
        {
            Endpoint = endpoint,
            // one question waits on one attempt; the fallback is our retry
            RetryPolicy = new ClientRetryPolicy(0),
            // our own bound ends the reply first, with what came by then
            NetworkTimeout = options.Timeout + TimeSpan.FromSeconds(5),
        };

        // local servers take no key, but the client wants one
        var key = string.IsNullOrEmpty(options.ApiKey) ? "none" : options.ApiKey;
        _client = new OpenAIClient(new ApiKeyCredential(key), clientOptions).GetChatClient(options.Model).AsIChatClient();
    }

    public string Name => "model";

    public async IAsyncEnumerable<string> AnswerAsync(ChatQuestion question,
        [EnumeratorCancellation] CancellationToken cancellationToken)
    {
        var reply = await ReplyAsync(question, cancellationToken).ConfigureAwait(false);
        if (_guard?.Check(question, reply) is { } problem)
        {
            throw new ChatBrainException("the model's reply " + problem);
        }

        foreach (var piece in PieceSplitter.Split(reply))
        {
            yield return piece;
        }
    }

    /// <summary>The model's whole reply, cut to its last finished sentence when it ran over the cap in characters or time.</summary>
    private async Task<string> ReplyAsync(ChatQuestion question, CancellationToken cancellationToken)
    {
        var chatOptions = new ChatOptions
        {
            MaxOutputTokens = _options.MaxOutputTokens,
            Temperature = _options.Temperature,
        };
        var text = new StringBuilder();
        string? cut = null;
        using var upstream = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        upstream.CancelAfter(_options.Timeout);
        try
        {
            await foreach (var update in _client.GetStreamingResponseAsync(SuspectPrompt.BuildMessages(question), chatOptions, upstream.Token)
                               .WithCancellation(upstream.Token).ConfigureAwait(false))
            {
                text.Append(update.Text);
                if (text.Length >= _options.MaxReplyChars)
                {
                    cut = string.Create(CultureInfo.InvariantCulture, $"model reply cut at {_options.MaxReplyChars} characters");
                    break;
                }
            }
        }
        catch (Exception) when (upstream.IsCancellationRequested && !cancellationToken.IsCancellationRequested)
        {
            cut = "model reply cut at the time limit";
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // the upstream's own message may quote the request; say only what kind of failure it was
            throw new ChatBrainException("the language model failed (" + e.GetType().Name + ")", e);
        }
        finally
        {
            // hang up on an upstream still sending (a flood, a reply over the cap)
            await upstream.CancelAsync().ConfigureAwait(false);
        }

        var reply = text.ToString().Trim();
        if (cut is not null)
        {
            question.Notes.Add(cut);
            reply = ToLastSentence(reply, _options.MaxReplyChars);
            if (reply.Length == 0)
            {
                throw new ChatBrainException("the language model finished no sentence within the cap");
            }
        }

        return reply.Length > 0 ? reply : throw new ChatBrainException("the language model said nothing");
    }

    /// <summary>The text up to its last sentence end within <paramref name="maxChars"/>, closing quotes included; "" when none.</summary>
    public static string ToLastSentence(string text, int maxChars)
    {
        var head = text.Length > maxChars ? text[..maxChars] : text;
        for (var i = head.Length - 1; i >= 0; i--)
        {
            if (head[i] is not ('.' or '!' or '?' or '…' or '。' or '！' or '？'))
            {
                continue;
            }

            var end = i + 1;
            while (end < head.Length && head[end] is '"' or '\'' or '”' or '’' or ')' or '）' or '」' or '』')
            {
                end++;
            }

            // a stop inside a number ("11.30") is no sentence end; a Chinese one always is
            if (end == head.Length || char.IsWhiteSpace(head[end]) || head[i] is '。' or '！' or '？')
            {
                return head[..end].TrimEnd();
            }
        }

        return string.Empty;
    }

    public void Dispose() => _client.Dispose();
}
