using Kestrel.ChatServer.Brains;

namespace Kestrel.ChatServer.Tests;

/// <summary>The sentence model as many players reach it at once.</summary>
public sealed class SentenceEmbedderTests
{
    [Fact]
    public async Task The_same_new_question_from_many_players_at_once_runs_the_model_once()
    {
        using var models = BrainModels.Start();
        var embedder = await models.Embedder;
        Assert.NotNull(embedder);
        embedder.ForgetQuestions();

        // a question nobody has asked yet, from 48 players in the same instant
        string question = $"Where exactly were you standing at {Guid.NewGuid():N}?";
        using var start = new ManualResetEventSlim();
        var asks = Enumerable.Range(0, 48).Select(_ => Task.Run(() =>
        {
            start.Wait();
            return embedder.EmbedQuestion(question);
        })).ToArray();
        start.Set();
        var vectors = await Task.WhenAll(asks);

        // one run hands every waiting player the very same vector; separate runs would each make their own
        Assert.All(vectors, v => Assert.Same(vectors[0], v));
        Assert.Equal(SentenceEmbedder.Dimension, vectors[0].Length);
        Assert.Same(vectors[0], embedder.EmbedQuestion(question.ToUpperInvariant())); // and it is kept for the next
    }
}
