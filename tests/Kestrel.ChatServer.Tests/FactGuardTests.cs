/*
 * Checks what FactGuard.Check lets a suspect say: null accepts a reply, and otherwise the result
 * names an unknown person, time or place. A table of English and Chinese replies runs against the
 * manor case. The prepared lines of the shipped and sample knowledge then run against guards built
 * from their own sets, so a stricter rule that refuses authored text shows up here. The last test
 * takes ClockTimes.In alone and compares the minutes it reads.
 */
using Kestrel.ChatServer.Brains;
using Kestrel.ChatServer.Knowledge;

namespace Kestrel.ChatServer.Tests;

public sealed class FactGuardTests
{
    /// <summary>
    /// Static, so the file is loaded once and not again for each row of the theory.
    /// </summary>
    private static readonly CaseKnowledge Manor = CaseKnowledge.Load(Path.Combine(AppContext.BaseDirectory, "TestData", "manor.json"));
    private static readonly FactGuard Guard = new(Manor);

    // Nora Vale: the music room until eleven, the library door at ten, the cane by the fire; Hugo Crane: the pantry
    public static TheoryData<int, string, string?> Replies => new()
    {
        { 1, "I was in the music room until eleven, playing.", null },
        { 1, "W-well... I heard the library door slam at ten o'clock.", null },
        { 1, "Hugo Crane has served here for twenty years. Lord Ashby trusted him.", null },
        { 1, "Honestly, Inspector, his cane was by the fire.", null },
        { 1, "I saw Gerald Thorpe on the stairs.", FactGuard.UnknownName },
        { 1, "Gerald was with me the whole time.", FactGuard.UnknownName },
        { 1, "I was playing for Mrs Whitcombe.", FactGuard.UnknownName },
        { 1, "I was in the music room until half past eleven.", FactGuard.UnknownTime },
        { 1, "At 10:30 I was still playing.", FactGuard.UnknownTime },
        { 1, "By twenty to ten I was upstairs.", FactGuard.UnknownTime },
        { 1, "I was in the kitchen all evening.", FactGuard.UnknownPlace },
        { 2, "I was in the library, sir.", FactGuard.UnknownPlace },
        { 2, "I was in the pantry, polishing the silver, sir.", null },
        { 1, "我在音乐室待到十一点，一点也不累。", null },
        { 1, "十点的时候，书房的门砰地关上了。雨果·克兰在这里干了二十年。", null },
        { 1, "我看见格林先生在书房门口。", FactGuard.UnknownName },
        { 1, "约翰·史密斯来过这里。", FactGuard.UnknownName },
        { 1, "那位先生和阿什比勋爵谈过话。", null },
        { 1, "十点半我还在弹琴。", FactGuard.UnknownTime },
        { 1, "我一直在厨房里。", FactGuard.UnknownPlace },
    };

    /// <summary>
    /// Names are judged by the case, but places by the suspect: role 1 may mention the library
    /// door, while role 2 placing himself in the library gets UnknownPlace.
    /// </summary>
    [Theory]
    [MemberData(nameof(Replies))]
    public void A_reply_is_held_to_the_people_of_the_case_and_the_places_and_times_of_the_suspect(int roleId, string reply, string? problem)
    {
        var c = Manor.Cases[0];
        // The question stays English for the Chinese replies too, so those rows are judged without
        // a matching reply language.
        var question = new ChatQuestion(c, c.FindSuspect(roleId)!, "Where were you?", ReplyLanguage.English, []);

        Assert.Equal(problem, Guard.Check(question, reply));
    }

    [Fact]
    public void No_suspect_of_the_shipped_cases_or_the_samples_is_refused_their_own_lines()
    {
        var folders = new[]
        {
            Path.Combine(AppContext.BaseDirectory, "assets", "Assets", "Project", "ChatKnowledge"),
            Path.Combine(AppContext.BaseDirectory, "TestData"),
        };
        // Counted so that the test cannot pass by finding no lines, as it would if the knowledge
        // came back empty.
        var checkedLines = 0;
        foreach (var knowledge in folders.Select(CaseKnowledge.Load))
        {
            var guard = new FactGuard(knowledge);
            foreach (var c in knowledge.Cases)
            {
                foreach (var s in c.Suspects)
                {
                    var question = new ChatQuestion(c, s, "hi", ReplyLanguage.English, []);
                    // Gathers both languages of the answers, follow-ups, acts and deflections. A
                    // topic may have no cornered answers, hence the empty lists in their place.
                    var lines = s.Topics.SelectMany(t => t.Answers.En.Concat(t.Answers.Zh).Concat(t.Followups.En).Concat(t.Followups.Zh)
                            .Concat(t.Cornered?.Answers.En ?? []).Concat(t.Cornered?.Answers.Zh ?? []))
                        .Concat(s.Acts.Values.SelectMany(a => a.En.Concat(a.Zh)))
                        .Concat(s.Deflections.SelectMany(d => new[] { d.Text.En, d.Text.Zh }));
                    foreach (var line in lines.Where(l => l.Length > 0))
                    {
                        Assert.True(guard.Check(question, line) is null, $"case {c.Id} suspect {s.RoleId}: {guard.Check(question, line)}: {line}");
                        checkedLines++;
                    }
                }
            }
        }

        Assert.True(checkedLines > 1000, $"{checkedLines} lines");
    }

    /// <summary>
    /// "Twenty to eleven" is 11 * 60 - 20 = 640, the same as 10 * 60 + 40. The dial has twelve
    /// hours, so midnight is 0 and "11.30 pm" equals "half past eleven" and is listed once.
    /// Durations, ages and the Chinese idioms built on 一点 are not times.
    /// </summary>
    [Theory]
    [InlineData("At twenty to eleven I saw a boat.", new[] { 10 * 60 + 40 })]
    [InlineData("I went up at half past eleven, or 11.30 pm, about midnight.", new[] { 11 * 60 + 30, 0 })]
    [InlineData("Lamp out by eleven. I slept two hours and was up at six.", new[] { 11 * 60, 6 * 60 })]
    [InlineData("Between ten and eleven, at ten years old, about two hours.", new[] { 10 * 60, 11 * 60 })]
    [InlineData("十点四十分，差十分十二点，凌晨一点半，午夜。", new[] { 10 * 60 + 40, 11 * 60 + 50, 90, 0 })]
    [InlineData("我一点也不知道，差一点就走了。十一点钟。", new[] { 11 * 60 })]
    public void Clock_times_are_read_in_both_languages_as_minutes_on_the_dial(string text, int[] minutes)
    {
        // Sorting both sides leaves the order of reading open, but a repeated or missing time
        // still fails.
        Assert.Equal(minutes.Order(), ClockTimes.In(text).Order());
    }
}
