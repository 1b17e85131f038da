using System.Runtime.CompilerServices;
using Kestrel.ChatServer.Knowledge;

namespace Kestrel.ChatServer.Brains;

/// <summary>
/// Answers only with the case's authored text, so a suspect never says anything the case does not hold: the best
/// matching topic's answer, one not yet told when the conversation shows it, or an in-character deflection.
/// </summary>
public sealed class EmbeddedBrain : IChatBrain
{
    /// <summary>The least score that counts as a match: one rare trigger word, or a few common ones.</summary>
    public const double MinScore = 1.0;

    /// <summary>Another topic is a good alternative to a told one when it scores at least this share of the best.</summary>
    public const double AlternativeShare = 0.5;

    private static readonly LocalizedText DefaultReminder = new() { En = "As I told you, ", Zh = "我刚才已经说过了，" };

    private readonly Dictionary<(int Case, int Role), SuspectIndex> _indexes = new();
    private readonly TimeSpan _pieceDelay;

    public EmbeddedBrain(CaseKnowledge knowledge, TimeSpan pieceDelay)
    {
        _pieceDelay = pieceDelay;
        foreach (var c in knowledge.Cases)
        {
            foreach (var s in c.Suspects)
            {
                _indexes[(c.Id, s.RoleId)] = new SuspectIndex(c, s);
            }
        }
    }

    public string Name => "embedded";

    public async IAsyncEnumerable<string> AnswerAsync(ChatQuestion question,
        [EnumeratorCancellation] CancellationToken cancellationToken)
    {
        var answer = Compose(question);
        var pieces = PieceSplitter.Split(answer);
        for (var i = 0; i < pieces.Count; i++)
        {
            if (i > 0 && _pieceDelay > TimeSpan.Zero)
            {
                await Task.Delay(_pieceDelay, cancellationToken).ConfigureAwait(false);
            }

            yield return pieces[i];
        }
    }

    /// <summary>The whole answer text for a question.</summary>
    public string Compose(ChatQuestion question)
    {
        var suspect = question.Suspect;
        var language = question.Language;
        if (!_indexes.TryGetValue((question.Case.Id, suspect.RoleId), out var index))
        {
            // knowledge handed in after start-up: index it on the fly
            index = new SuspectIndex(question.Case, suspect);
        }

        var terms = new HashSet<string>(StringComparer.Ordinal);
        TextTerms.OfQuestion(question.Content, terms);
        var scores = new double[suspect.Topics.Count];
        index.Score(terms, scores);

        var best = -1;
        for (var i = 0; i < scores.Length; i++)
        {
            if (scores[i] >= MinScore && (best < 0 || scores[i] > scores[best]))
            {
                best = i;
            }
        }

        if (best < 0)
        {
            return Deflect(suspect, question.Context, language);
        }

        var topic = suspect.Topics[best];
        var untold = FirstUntoldVariant(topic, question.Context);
        if (untold >= 0)
        {
            return Variant(topic, untold, language);
        }

        // this topic is used up: a good other match that is still untold comes first
        var alternative = -1;
        for (var i = 0; i < scores.Length; i++)
        {
            if (i != best && scores[i] >= MinScore && scores[i] >= scores[best] * AlternativeShare
                && (alternative < 0 || scores[i] > scores[alternative])
                && FirstUntoldVariant(suspect.Topics[i], question.Context) >= 0)
            {
                alternative = i;
            }
        }

        if (alternative >= 0)
        {
            var other = suspect.Topics[alternative];
            return Variant(other, FirstUntoldVariant(other, question.Context), language);
        }

        return (suspect.Reminder ?? DefaultReminder).Get(language) + Variant(topic, 0, language);
    }

    private static string Variant(TopicKnowledge topic, int index, ReplyLanguage language)
    {
        var variants = topic.Answers.Get(language);
        return variants[Math.Min(index, variants.Count - 1)];
    }

    /// <summary>The first variant index whose text, in either language, is not in the conversation; -1 when all are.</summary>
    private static int FirstUntoldVariant(TopicKnowledge topic, IReadOnlyList<string> context)
    {
        var count = Math.Max(topic.Answers.En.Count, topic.Answers.Zh.Count);
        for (var i = 0; i < count; i++)
        {
            if (!WasSaid(topic.Answers.En, i, context) && !WasSaid(topic.Answers.Zh, i, context))
            {
                return i;
            }
        }

        return -1;
    }

    private static bool WasSaid(List<string> variants, int index, IReadOnlyList<string> context) =>
        index < variants.Count && WasSaid(variants[index], context);

    private static bool WasSaid(string text, IReadOnlyList<string> context)
    {
        if (text.Length == 0)
        {
            return false;
        }

        foreach (var line in context)
        {
            if (line.Contains(text, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A deflection that points at something still untold, else one not said yet, else the first.</summary>
    private static string Deflect(SuspectKnowledge suspect, IReadOnlyList<string> context, ReplyLanguage language)
    {
        DeflectionKnowledge? fresh = null;
        foreach (var d in suspect.Deflections)
        {
            if (WasSaid(d.Text.En, context) || WasSaid(d.Text.Zh, context))
            {
                continue;
            }

            if (d.Hint is not null && suspect.FindTopic(d.Hint) is { } hinted && FirstUntoldVariant(hinted, context) >= 0)
            {
                return d.Text.Get(language);
            }

            fresh ??= d;
        }

        if (fresh is null && suspect.Deflections.Count == 0)
        {
            return language == ReplyLanguage.Chinese ? "这个我不清楚。" : "I don't know anything about that.";
        }

        return (fresh ?? suspect.Deflections[0]).Text.Get(language);
    }
}
