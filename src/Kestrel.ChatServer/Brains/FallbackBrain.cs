using System.Runtime.CompilerServices;

namespace Kestrel.ChatServer.Brains;

/// <summary>
/// Asks the primary brain; when it fails before its first piece, the fallback answers the same question instead,
/// and the question's notes say why. A request that is out of time or gone is not answered again.
/// </summary>
public sealed class FallbackBrain : IChatBrain
{
    private readonly IChatBrain _primary;
    private readonly IChatBrain _fallback;

    public FallbackBrain(IChatBrain primary, IChatBrain fallback)
    {
        _primary = primary;
        _fallback = fallback;
    }

    public string Name => _primary.Name + "+" + _fallback.Name;

    public async IAsyncEnumerable<string> AnswerAsync(ChatQuestion question,
        [EnumeratorCancellation] CancellationToken cancellationToken)
    {
        var any = false;
        var failed = false;
        await using (var e = _primary.AnswerAsync(question, cancellationToken).GetAsyncEnumerator(cancellationToken))
        {
            while (true)
            {
                try
                {
                    if (!await e.MoveNextAsync().ConfigureAwait(false))
                    {
                        break;
                    }
                }
                catch (ChatBrainException failure) when (!any && !cancellationToken.IsCancellationRequested)
                {
                    question.Notes.Add("answered by the " + _fallback.Name + " brain: " + failure.Message);
                    failed = true;
                    break;
                }

                any = true;
                yield return e.Current;
            }
        }

        if (failed)
        {
            await foreach (var piece in _fallback.AnswerAsync(question, cancellationToken).ConfigureAwait(false))
            {
                yield return piece;
            }
        }
    }
}
