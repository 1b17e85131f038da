namespace Kestrel.ChatServer.Brains;

/// <summary>Answers one question as a stream of pieces; throws <see cref="ChatBrainException"/> when it cannot.</summary>
public interface IChatBrain
{
    /// <summary>Short name for the request log.</summary>
    string Name { get; }

    IAsyncEnumerable<string> AnswerAsync(ChatQuestion question, CancellationToken cancellationToken);
}
