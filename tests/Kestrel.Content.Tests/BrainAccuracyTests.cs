/*
 * Runs the labelled questions through the embedded brain with its models loaded and requires the
 * target share of hits for English and Chinese separately, so a strong language cannot hide a weak
 * one.
 */
using Kestrel.ChatServer.Brains;
using Kestrel.Content.Evaluation;

namespace Kestrel.Content.Tests;

/// <summary>The embedded brain, with its models, on the labelled question set: nine questions in ten understood.</summary>
public sealed class BrainAccuracyTests
{
    public const double Target = 0.90;

    [Fact]
    public void The_brain_understands_nine_questions_in_ten_in_each_language()
    {
        var knowledge = Evaluator.Knowledge(Repository.Content);
        var sets = Evaluator.ReadSets(Path.Combine(Repository.Content, "eval"));
        using var models = BrainModels.Start();
        var brain = new EmbeddedBrain(knowledge, TimeSpan.Zero, models);

        var results = Evaluator.Run(knowledge, sets, brain);

        // Written before the assertions so that a failure message can list the missed questions.
        var report = new StringWriter();
        Evaluator.Report(results, report, misses: true);
        // Checked ahead of the scores, so a model problem is reported as itself and not as poor
        // accuracy.
        Assert.Null(models.Problem);
        foreach (var lang in new[] { "en", "zh" })
        {
            var asked = results.Where(r => r.Question.Lang == lang).ToList();
            // With no questions the division would be 0.0 / 0, which is NaN; this fails with a
            // clearer cause.
            Assert.NotEmpty(asked);
            // The cast avoids integer division: 45 hits of 50 give 0.9, which just passes, where
            // whole numbers would give 0.
            var accuracy = (double)asked.Count(r => r.Hit) / asked.Count;
            Assert.True(accuracy >= Target, $"{lang}: {accuracy:P1} understood, below {Target:P0}.\n{report}");
        }
    }
}
