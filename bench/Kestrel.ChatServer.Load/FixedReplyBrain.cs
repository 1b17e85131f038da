using System.Runtime.CompilerServices;
using Kestrel.ChatServer.Brains;

/// <summary>
/// The bare endpoint's reply, a word a piece, with nothing chosen: the server with this brain costs what its request
/// path costs, which is what the bare endpoint is measured against.
/// </summary>
internal sealed class FixedReplyBrain : IChatBrain
{
    /// <summary>The same words as the bare endpoint's reply (bench/Kestrel.ChatServer.Bare).</summary>
    public const string Reply = "I was up in the lamp room all night, tending the light until dawn.";

    private static readonly string[] Pieces = Reply.Split(' ').Select(w => w + " ").ToArray();

    public string Name => "fixed";

    public async IAsyncEnumerable<string> AnswerAsync(ChatQuestion question, [EnumeratorCancellation] CancellationToken cancellationToken)
    {
        foreach (var piece in Pieces)
        {
            yield return piece;
        }

        await Task.CompletedTask;
    }
}
