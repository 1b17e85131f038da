using Kestrel.Content.Evaluation;
using Kestrel.Content.Sources;
using Kestrel.Content.Validation;

namespace Kestrel.Content.Tests;

/// <summary>Every case, played through the real chat server as a player would question its suspects.</summary>
public sealed class CaseInterrogationTests(BuiltContentFixture built) : IClassFixture<BuiltContentFixture>
{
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
            var context = contexts.TryGetValue(clue.Suspect, out var seen) ? seen : contexts[clue.Suspect] = [];
            string ask = zh ? clue.Ask.Zh : clue.Ask.En;

            string answer = await client.AskAsync(c.Id, clue.Suspect, name, ask, language, context);

            var topic = suspect.FindTopic(clue.Topic)!;
            Assert.True((zh ? topic.Answers.Zh : topic.Answers.En).Contains(answer),
                $"{caseFile}: \"{ask}\" to {name} should be answered by '{clue.Topic}', got \"{answer}\".");
            context.Add("玩家:" + ask);
            context.Add(name + ":" + answer);
        }
    }

    /// <summary>
    /// The chain played as a player would word it, with questions from the question set rather than the authored
    /// ones, within each suspect's allowance, ending with the culprit confronted: the lie must crack.
    /// </summary>
    [Theory]
    [MemberData(nameof(CasesAndLanguages))]
    public async Task A_player_in_their_own_words_reaches_the_lines_that_break_the_lie(string caseFile, string language)
    {
        var c = Case(caseFile);
        bool zh = language == "Chinese";
        var lang = zh ? "zh" : "en";
        var set = Evaluator.ReadSets(Path.Combine(Repository.Content, "eval")).Single(s => s.Case == c.Id);
        using var client = new ChatClient(built.Host, built.Cipher.Key, built.Cipher.Iv);
        var contexts = new Dictionary<int, List<string>>();

        async Task<string> Ask(int roleId, string question)
        {
            var suspect = c.FindSuspect(roleId)!;
            string name = zh ? suspect.Name.Zh : suspect.Name.En;
            var context = contexts.TryGetValue(roleId, out var seen) ? seen : contexts[roleId] = [];
            string answer = await client.AskAsync(c.Id, roleId, name, question, language, context);
            context.Add("玩家:" + question);
            context.Add(name + ":" + answer);
            return answer;
        }

        string Natural(int roleId, string expect, string fallback) => set.Questions
            .FirstOrDefault(q => q.Suspect == roleId && q.Lang == lang && q.Expect == expect && q.Context.Count == 0)?.Ask ?? fallback;

        foreach (var clue in c.Clues)
        {
            var topic = c.FindSuspect(clue.Suspect)!.FindTopic(clue.Topic)!;
            var ask = Natural(clue.Suspect, clue.Topic, zh ? clue.Ask.Zh : clue.Ask.En);
            var answer = await Ask(clue.Suspect, ask);
            Assert.True((zh ? topic.Answers.Zh : topic.Answers.En).Contains(answer),
                $"{caseFile}: \"{ask}\" should be answered by '{clue.Topic}', got \"{answer}\".");
        }

        var culprit = c.FindSuspect(c.Culprit)!;
        var lie = culprit.Topics.First(t => t.Lie && t.Cornered is not null);
        var confront = set.Questions.FirstOrDefault(q => q.Suspect == c.Culprit && q.Lang == lang && q.Expect == "cornered:" + lie.Id);
        Assert.True(confront is not null, $"{caseFile}: the question set has no {lang} confrontation of the lie '{lie.Id}'.");
        foreach (var earlier in confront.Context)
        {
            await Ask(c.Culprit, earlier);
        }

        var cracked = await Ask(c.Culprit, confront.Ask);
        Assert.True((zh ? lie.Cornered!.Answers.Zh : lie.Cornered!.Answers.En).Any(cracked.Contains),
            $"{caseFile}: \"{confront.Ask}\" should corner '{lie.Id}', got \"{cracked}\".");
        foreach (var (roleId, context) in contexts)
        {
            Assert.True(context.Count / 2 <= c.FindSuspect(roleId)!.Questions,
                $"{caseFile}: suspect {roleId} was asked {context.Count / 2} questions, over the allowance.");
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task No_answer_to_any_trigger_names_the_culprit_as_guilty(string caseFile)
    {
        var c = Case(caseFile);
        var names = GuiltCheck.NameForms(c.FindSuspect(c.Culprit)!);
        using var client = new ChatClient(built.Host, built.Cipher.Key, built.Cipher.Iv);
        int asked = 0;
        for (int roleId = 1; roleId <= c.Suspects.Count; roleId++)
        {
            var suspect = c.Suspects[roleId - 1];
            foreach (var topic in suspect.Topics)
            {
                foreach (var (language, words) in new[] { ("English", topic.Triggers.En), ("Chinese", topic.Triggers.Zh) })
                {
                    foreach (var word in words)
                    {
                        string answer = await client.AskAsync(c.Id, roleId, suspect.Name.En, word, language, []);
                        Assert.False(string.IsNullOrWhiteSpace(answer), $"{caseFile}: \"{word}\" to suspect {roleId} got no answer.");
                        Assert.Null(GuiltCheck.Find(answer, names));
                        asked++;
                    }
                }
            }
        }

        Assert.True(asked > c.Suspects.Count * 10, $"{caseFile}: only {asked} trigger words were asked.");
    }

    private CaseSource Case(string file) => built.Sources.Cases.Single(c => Path.GetFileName(c.File) == file);
}
