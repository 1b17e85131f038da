/*
 * Questions suspects over HTTP through ChatClient and holds the replies against the authored
 * cases. One test follows the clue chain with the authored questions, one uses wordings from the
 * question set within each suspect's allowance, and one sends every trigger word and looks for a
 * statement of guilt. The first two keep a separate conversation history per suspect and send it
 * with each question, so the order of asking matters. Theory rows carry only case file names,
 * which Case turns back into the parsed source.
 */
using Kestrel.Content.Evaluation;
using Kestrel.Content.Sources;
using Kestrel.Content.Validation;

namespace Kestrel.Content.Tests;

/// <summary>Every case, played through the real chat server as a player would question its suspects.</summary>
public sealed class CaseInterrogationTests(BuiltContentFixture built) : IClassFixture<BuiltContentFixture>
{
    /// <summary>
    /// Member data is static and cannot reach the injected fixture, so the rows come from the
    /// repository's case files. Each file gives two rows, one per language.
    /// </summary>
    public static TheoryData<string, string> CasesAndLanguages()
    {
        var data = new TheoryData<string, string>();
        foreach (var file in Repository.CaseFiles())
        {
            data.Add(Path.GetFileName(file), "English");
            data.Add(Path.GetFileName(file), "Chinese");
        }

        return data;
    }

    public static TheoryData<string> Cases()
    {
        var data = new TheoryData<string>();
        foreach (var file in Repository.CaseFiles())
        {
            data.Add(Path.GetFileName(file));
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(CasesAndLanguages))]
    public async Task The_chain_of_clues_gets_the_answers_that_prove_the_culprit(string caseFile, string language)
    {
        var c = Case(caseFile);
        bool zh = language == "Chinese";
        using var client = new ChatClient(built.Host, built.Cipher.Key, built.Cipher.Iv);
        var contexts = new Dictionary<int, List<string>>();
        foreach (var clue in c.Clues)
        {
            var suspect = c.FindSuspect(clue.Suspect)!;
            string name = zh ? suspect.Name.Zh : suspect.Name.En;
            // The assignment both stores the new list and yields it, so a suspect met again in a
            // later clue continues the same history.
            var context = contexts.TryGetValue(clue.Suspect, out var seen) ? seen : contexts[clue.Suspect] = [];
            string ask = zh ? clue.Ask.Zh : clue.Ask.En;

            string answer = await client.AskAsync(c.Id, clue.Suspect, name, ask, language, context);

            var topic = suspect.FindTopic(clue.Topic)!;
            // The reply must equal one of the topic's answers in full; a reply that merely
            // contains one fails.
            Assert.True((zh ? topic.Answers.Zh : topic.Answers.En).Contains(answer),
                $"{caseFile}: \"{ask}\" to {name} should be answered by '{clue.Topic}', got \"{answer}\".");
            // Added only after the reply, so the server receives the earlier exchanges without the
            // question being asked. The player's prefix is the same in both languages.
            context.Add("玩家:" + ask);
            context.Add(name + ":" + answer);
        }
    }

    /// <summary>
    /// The chain played as a player would word it, with questions from the question set rather than the authored
    /// ones: each step asked in the set's words, rephrased with its next question when misunderstood, every question
    /// counted against the suspect's allowance; then the culprit confronted until the lie cracks.
    /// </summary>
    [Theory]
    [MemberData(nameof(CasesAndLanguages))]
    public async Task A_player_in_their_own_words_reaches_the_lines_that_break_the_lie(string caseFile, string language)
    {
        var c = Case(caseFile);
        bool zh = language == "Chinese";
        var lang = zh ? "zh" : "en";
        // Single fails the test when a case has no question set or more than one.
        var set = Evaluator.ReadSets(Path.Combine(Repository.Content, "eval")).Single(s => s.Case == c.Id);
        using var client = new ChatClient(built.Host, built.Cipher.Key, built.Cipher.Iv);
        var contexts = new Dictionary<int, List<string>>();
        var asked = new List<string>();

        // The one way this test asks anything, so clue steps, replayed questions and
        // confrontations all draw on the same histories and allowances.
        async Task<string> Ask(int roleId, string question)
        {
            var suspect = c.FindSuspect(roleId)!;
            string name = zh ? suspect.Name.Zh : suspect.Name.En;
            var context = contexts.TryGetValue(roleId, out var seen) ? seen : contexts[roleId] = [];
            // Each exchange adds two entries, so half the count is the number of questions already
            // asked. With an allowance of 5, the sixth question finds 10 entries, and 5 < 5 fails
            // before anything is sent.
            Assert.True(context.Count / 2 < suspect.Questions,
                $"{caseFile}: suspect {roleId} has no question left for \"{question}\"; asked so far: {string.Join(" / ", asked)}");
            string answer = await client.AskAsync(c.Id, roleId, name, question, language, context);
            context.Add("玩家:" + question);
            context.Add(name + ":" + answer);
            asked.Add($"{roleId}: {question} → {answer}");
            return answer;
        }

        foreach (var clue in c.Clues)
        {
            var topic = c.FindSuspect(clue.Suspect)!.FindTopic(clue.Topic)!;
            var answers = zh ? topic.Answers.Zh : topic.Answers.En;
            // At most two wordings from the set, then the authored question as the last resort, so
            // a step costs one to three questions. Questions with a context of their own are left
            // out because they depend on earlier ones. A question counts if it expects this topic
            // or accepts it as an alternative.
            var wordings = set.Questions
                .Where(q => q.Suspect == clue.Suspect && q.Lang == lang && q.Context.Count == 0
                            && (q.Expect == clue.Topic || q.Accept.Contains(clue.Topic)))
                .Select(q => q.Ask).Take(2).Append(zh ? clue.Ask.Zh : clue.Ask.En);
            var reached = false;
            foreach (var ask in wordings)
            {
                if (answers.Contains(await Ask(clue.Suspect, ask)))
                {
                    // Stopping at the first hit saves the suspect's remaining questions for later
                    // steps and for the confrontation.
                    reached = true;
                    break;
                }
            }

            Assert.True(reached, $"{caseFile}: no wording of the step to '{clue.Topic}' reached it: {string.Join(" / ", asked)}");
        }

        var culprit = c.FindSuspect(c.Culprit)!;
        // A lie without a cornered part has no line to crack into, so it can neither be confronted
        // nor counted.
        var lies = culprit.Topics.Where(t => t.Lie && t.Cornered is not null).ToList();
        var cracks = lies.SelectMany(t => zh ? t.Cornered!.Answers.Zh : t.Cornered!.Answers.En).ToList();
        // The set marks a confrontation by its expectation: for a lie with the id "alibi" it would
        // be "cornered:alibi".
        var confrontations = set.Questions
            .Where(q => q.Suspect == c.Culprit && q.Lang == lang && lies.Any(t => q.Expect == "cornered:" + t.Id))
            .Take(2).ToList();
        // Without this check, an empty list would skip the loop and be reported as a lie that
        // never cracked.
        Assert.True(confrontations.Count > 0, $"{caseFile}: the question set has no {lang} confrontation of the culprit's lies.");
        var cracked = false;
        foreach (var confront in confrontations)
        {
            // The questions leading up to the confrontation are really asked, so they enter the
            // history and use up the culprit's allowance. A second confrontation continues from
            // the first one's history.
            foreach (var earlier in confront.Context)
            {
                await Ask(c.Culprit, earlier);
            }

            var answer = await Ask(c.Culprit, confront.Ask);
            // Looser than the check in the clue steps: the reply only has to contain a cornered
            // answer, so text around it is accepted.
            if (cracks.Any(answer.Contains))
            {
                cracked = true;
                break;
            }
        }

        Assert.True(cracked, $"{caseFile}: the lie never cracked: {string.Join(" / ", asked)}");
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task No_answer_to_any_trigger_names_the_culprit_as_guilty(string caseFile)
    {
        var c = Case(caseFile);
        var names = GuiltCheck.NameForms(c.FindSuspect(c.Culprit)!);
        using var client = new ChatClient(built.Host, built.Cipher.Key, built.Cipher.Iv);
        int asked = 0;
        // Role ids are the suspects' positions counted from 1, hence the index one lower.
        for (int roleId = 1; roleId <= c.Suspects.Count; roleId++)
        {
            var suspect = c.Suspects[roleId - 1];
            foreach (var topic in suspect.Topics)
            {
                foreach (var (language, words) in new[] { ("English", topic.Triggers.En), ("Chinese", topic.Triggers.Zh) })
                {
                    foreach (var word in words)
                    {
                        // The empty context makes each trigger a first question, so no reply
                        // depends on the one before. The English name is sent for both languages.
                        string answer = await client.AskAsync(c.Id, roleId, suspect.Name.En, word, language, []);
                        Assert.False(string.IsNullOrWhiteSpace(answer), $"{caseFile}: \"{word}\" to suspect {roleId} got no answer.");
                        Assert.Null(GuiltCheck.Find(answer, names));
                        asked++;
                    }
                }
            }
        }

        // Guards against passing on nearly empty trigger lists: a case with 4 suspects must have
        // more than 40 words asked.
        Assert.True(asked > c.Suspects.Count * 10, $"{caseFile}: only {asked} trigger words were asked.");
    }

    /// <summary>
    /// Matches on the bare file name, as the theory rows carry it; Single throws if two cases share
    /// one.
    /// </summary>
    private CaseSource Case(string file) => built.Sources.Cases.Single(c => Path.GetFileName(c.File) == file);
}
