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
