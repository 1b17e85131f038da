using Kestrel.ChatServer.Brains;
using Kestrel.ChatServer.Knowledge;

namespace Kestrel.ChatServer.Tests;

/// <summary>The embedded brain read as a player meets it: what each question is taken for, and what memory does.</summary>
public sealed class ListeningBrainTests
{
    private static readonly CaseKnowledge Manor = CaseKnowledge.Load(Path.Combine(AppContext.BaseDirectory, "TestData", "manor.json"));
    private static readonly EmbeddedBrain Brain = new(Manor, TimeSpan.Zero);
    private static readonly CaseEntry Case = Manor.Cases[0];

    private static BrainChoice Ask(int roleId, string question, params string[] earlier)
    {
        var language = question.Any(TextTerms.IsCjk) ? ReplyLanguage.Chinese : ReplyLanguage.English;
        var suspect = Case.FindSuspect(roleId)!;
        var context = new List<string>();
        foreach (var q in earlier)
        {
            var said = Brain.Compose(new ChatQuestion(Case, suspect, q, language, context.ToArray()));
            context.Add(SuspectPrompt.PlayerPrefix + q);
            context.Add(suspect.Name.Get(language) + ":" + said);
        }

        return Brain.Choose(new ChatQuestion(Case, suspect, question, language, context));
    }

    [Theory]
    // an accusation outweighs the victim's name
    [InlineData(1, "Did you kill your uncle?", "act:accusation")]
    [InlineData(1, "你杀了你叔叔吗？", "act:accusation")]
    // small talk is not a question about the night
    [InlineData(1, "Rough night?", "act:greeting")]
    [InlineData(1, "Hello there", "act:greeting")]
    [InlineData(1, "I'm so sorry for your loss.", "act:condolence")]
    [InlineData(1, "节哀顺变。", "act:condolence")]
    [InlineData(1, "You're lying to me.", "act:pressure")]
    [InlineData(1, "你在撒谎！", "act:pressure")]
    [InlineData(1, "Who do you think did it?", "act:suspect")]
    [InlineData(1, "你觉得是谁干的？", "act:suspect")]
    [InlineData(1, "Thanks, that's all for now.", "act:goodbye")]
    [InlineData(1, "asdfgh qwrtz", "act:nonsense")]
    [InlineData(1, "What's the capital of Peru?", "deflect")]
    // the verb asked about wins over the time of the crime
    [InlineData(1, "What did you hear that night?", "heard")]
    [InlineData(1, "那天晚上你听见什么声音了吗？", "heard")]
    // "cane" stems to "can", which is a stop word only when typed as one
    [InlineData(1, "Tell me about the cane", "weapon")]
    [InlineData(1, "Can you tell me about the library?", "heard")]
    // misspelt
    [InlineData(1, "Whats your relatonship with him?", "relation")]
    // Chinese cut into words: "去哪了" is a whereabouts question with no trigger in it
    [InlineData(1, "锁门以后你去哪了？", "alibi")]
    // another suspect, by name, alias or Chinese name
    [InlineData(1, "What about Hugo?", "hugo")]
    [InlineData(1, "说说雨果这个人", "hugo")]
    [InlineData(2, "And the niece?", "nora")]
    public void A_question_is_taken_for_what_it_asks(int roleId, string question, string label) =>
        Assert.Equal(label, Ask(roleId, question).Label);

    [Theory]
    [InlineData("What did you hear?", "And then?", "followup:heard")]
    [InlineData("What did you hear?", "Which way did the footsteps go?", "followup:heard")]
    [InlineData("你听见了什么？", "然后呢？", "followup:heard")]
    [InlineData("Where were you?", "Could you see the lawn from there?", "followup:alibi")]
    // a new topic is not a follow-up
    [InlineData("What did you hear?", "What was your relationship with your uncle?", "relation")]
    public void A_follow_up_binds_to_the_last_answer(string first, string then, string label) =>
        Assert.Equal(label, Ask(1, then, first).Label);

    [Fact]
    public void Follow_ups_are_told_in_order_and_then_the_answer_is_recalled()
    {
        Assert.Equal("Then footsteps went down the back stairs, heavy ones.", Ask(1, "And then?", "What did you hear?").Text);
        Assert.Equal("That's all I heard before the clock struck.", Ask(1, "What else?", "What did you hear?", "And then?").Text);
    }

    [Fact]
    public void A_repeated_topic_gives_the_next_variant_then_a_spaced_reminder()
    {
        Assert.Equal("The music room, playing until eleven.", Ask(1, "Where were you?", "Where were you?").Text);
        Assert.Equal("I answered that. I was in the music room until eleven.",
            Ask(1, "Where were you?", "Where were you?", "Where were you?").Text);
        Assert.Equal("我回答过了。我在音乐室待到十一点。", Ask(1, "你在哪里？", "你在哪里？", "你在哪里？").Text);
    }

    [Fact]
    public void Deflections_take_turns_and_point_at_what_is_untold()
    {
        var first = Ask(1, "Do you like football?");
        var second = Ask(1, "Do you like cricket?", "Do you like football?");
        var third = Ask(1, "Do you like tennis?", "Do you like football?", "Do you like cricket?");
        Assert.Equal("I couldn't say. I heard something that night, though.", first.Text);
        Assert.Equal("I don't know. Ask me about my uncle.", second.Text);
        Assert.Equal(first.Text, third.Text);

        // once the noise is told, the deflection hints elsewhere
        Assert.Equal("I don't know. Ask me about my uncle.", Ask(1, "Do you like football?", "What did you hear?").Text);
    }

    [Fact]
    public void Acts_rotate_their_lines()
    {
        Assert.Equal("Good evening, Inspector.", Ask(1, "Hello").Text);
        Assert.Equal("Hello again.", Ask(1, "Hello", "Hello").Text);
        Assert.Equal("Good evening, Inspector.", Ask(1, "Hello", "Hello", "Hello").Text);
    }

    [Theory]
    [InlineData("Nora heard footsteps on the back stairs after the library door slammed. Explain that.", "cornered:alibi")]
    [InlineData("诺拉说她听见了后楼梯上的脚步声，你怎么解释？", "cornered:alibi")]
    // the words of the fact alone, asked plainly, are no confrontation
    [InlineData("Where were you?", "alibi")]
    public void The_fact_that_breaks_a_lie_corners_the_liar(string question, string label) =>
        Assert.Equal(label, Ask(2, question).Label);
}
