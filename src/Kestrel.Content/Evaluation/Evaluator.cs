/*
 * Measures how often the brain gives the expected label to a set of written questions. Knowledge
 * turns the authored cases into what the brain knows, and ReadSets loads the question files. Run
 * then needs both, plus a brain built on the same knowledge, and yields one result per question in
 * file order. Report only groups and counts those results. Bad input at any stage throws a
 * ContentException, so there are no partial scores.
 */
using System.Globalization;
using Kestrel.ChatServer.Brains;
using Kestrel.ChatServer.Knowledge;
using Kestrel.Content.Build;
using Kestrel.Content.Sources;
using YamlDotNet.Serialization;
using YamlDotNet.Serialization.NamingConventions;

namespace Kestrel.Content.Evaluation;

/// <summary>
/// Puts every question of a question set to the embedded brain the chat server runs, each in its own
/// conversation (earlier questions asked first, their answers kept as context), and scores the labels.
/// </summary>
public static class Evaluator
{
    /// <summary>
    /// Maps camel-case keys to the properties, such as "ask" to Ask; a key that matches no property
    /// is an error, which ReadSets reports with its position.
    /// </summary>
    private static readonly IDeserializer Yaml = new DeserializerBuilder()
        .WithNamingConvention(CamelCaseNamingConvention.Instance)
        .Build();

    public static List<EvalSet> ReadSets(string folder)
    {
        if (!Directory.Exists(folder))
        {
            throw new ContentException($"{folder}: the question-set folder does not exist.");
        }

        var sets = new List<EvalSet>();
        // Ordinal order makes the sequence independent of the file system and culture; it compares
        // text, so "case10" would come before "case2".
        foreach (var file in Directory.GetFiles(folder, "case*.yaml").OrderBy(f => f, StringComparer.Ordinal))
        {
            try
            {
                // An empty file deserializes to null and becomes a set with case 0 and no
                // questions; Run still looks that case up.
                sets.Add(Yaml.Deserialize<EvalSet>(File.ReadAllText(file)) ?? new EvalSet());
            }
            catch (YamlDotNet.Core.YamlException e)
            {
                // The inner exception, when there is one, says more precisely what was wrong,
                // while the outer one holds the position in the file.
                throw new ContentException($"{file}:{e.Start.Line}:{e.Start.Column}: {(e.InnerException ?? e).Message}");
            }
        }

        return sets;
    }

    public static List<EvalResult> Run(CaseKnowledge knowledge, IEnumerable<EvalSet> sets, EmbeddedBrain brain)
    {
        // measured with everything the brain has, not the words-only answers it gives while its lines are embedded
        brain.Ready.GetAwaiter().GetResult();
        var results = new List<EvalResult>();
        foreach (var set in sets)
        {
            // The case is looked up even if the set has no questions, and an unknown number stops
            // the whole run.
            var entry = knowledge.FindCase(set.Case) ?? throw new ContentException($"The question set names case {set.Case}, which does not exist.");
            foreach (var q in set.Questions)
            {
                var suspect = entry.FindSuspect(q.Suspect)
                              ?? throw new ContentException($"case {set.Case}: the question \"{q.Ask}\" names suspect {q.Suspect}, who does not exist.");
                // Only "zh" selects Chinese; any other value is asked as English.
                var language = q.Lang == "zh" ? ReplyLanguage.Chinese : ReplyLanguage.English;
                var context = new List<string>();
                foreach (var earlier in q.Context)
                {
                    // Passes a copy because the list grows right after: each earlier question must
                    // see only the lines before it. Every pass adds two lines, the player's and
                    // the suspect's, so two earlier questions leave four lines of context for the
                    // scored one.
                    var said = brain.Compose(new ChatQuestion(entry, suspect, earlier, language, context.ToArray()));
                    context.Add(SuspectPrompt.PlayerPrefix + earlier);
                    context.Add(suspect.Name.Get(language) + ":" + said);
                }

                // Only this question is scored. It can take the list itself, since nothing is
                // added to it afterwards.
                var choice = brain.Choose(new ChatQuestion(entry, suspect, q.Ask, language, context));
                results.Add(new EvalResult(set.Case, q, choice.Label, choice.Text));
            }
        }

        return results;
    }

    /// <summary>Accuracy per language, case and suspect, then every miss.</summary>
    public static void Report(IReadOnlyList<EvalResult> results, TextWriter output, bool misses)
    {
        static string Pct(IEnumerable<EvalResult> rs)
        {
            var list = rs.ToList();
            // An empty group prints "-" because dividing by its count would give no number. Two
            // hits out of three print "66.7% (2/3)", with a decimal point in any culture.
            return list.Count == 0 ? "-" : string.Create(CultureInfo.InvariantCulture, $"{100.0 * list.Count(r => r.Hit) / list.Count:F1}% ({list.Count(r => r.Hit)}/{list.Count})");
        }

        output.WriteLine($"all: {Pct(results)}");
        // A question with another language value counts in the "all" line but in none of the lines
        // per language.
        foreach (var lang in new[] { "en", "zh" })
        {
            output.WriteLine($"{lang}: {Pct(results.Where(r => r.Question.Lang == lang))}");
        }

        foreach (var c in results.GroupBy(r => r.Case).OrderBy(g => g.Key))
        {
            output.WriteLine($"case {c.Key}: en {Pct(c.Where(r => r.Question.Lang == "en"))}, zh {Pct(c.Where(r => r.Question.Lang == "zh"))}");
            foreach (var s in c.GroupBy(r => r.Question.Suspect).OrderBy(g => g.Key))
            {
                output.WriteLine($"  suspect {s.Key}: en {Pct(s.Where(r => r.Question.Lang == "en"))}, zh {Pct(s.Where(r => r.Question.Lang == "zh"))}");
            }
        }

        if (!misses)
        {
            return;
        }

        foreach (var r in results.Where(r => !r.Hit))
        {
            // Shows the earlier questions too, since the label may depend on them.
            var context = r.Question.Context.Count == 0 ? "" : " after \"" + string.Join("\" / \"", r.Question.Context) + "\"";
            output.WriteLine($"miss case {r.Case} suspect {r.Question.Suspect} {r.Question.Lang}: \"{r.Question.Ask}\"{context} → {r.Label}, expected {r.Question.Expect}"
                             + (r.Question.Accept.Count > 0 ? " or " + string.Join(", ", r.Question.Accept) : ""));
        }
    }

    /// <summary>The knowledge of the authored cases, exactly as the build writes it.</summary>
    public static CaseKnowledge Knowledge(string contentFolder)
    {
        var problems = new List<string>();
        var sources = SourceReader.Read(contentFolder, problems);
        if (problems.Count > 0)
        {
            throw new ContentException(string.Join("; ", problems));
        }

        return KnowledgeBuilder.ToKnowledge(sources.Cases);
    }
}
