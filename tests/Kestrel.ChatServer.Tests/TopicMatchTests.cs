/*
 * Checks how the embedded brain matches a typed question to a suspect's topic, and how an answer
 * is cut into pieces. Answer runs a question through the brain, Topic looks up the text expected
 * from the knowledge, and the tests compare the two. Both work on the first sample case, so
 * wording can change in the test data without touching the tests.
 */
using Kestrel.ChatServer.Brains;
using Kestrel.ChatServer.Knowledge;

namespace Kestrel.ChatServer.Tests;

public sealed class TopicMatchTests
{
    /// <summary>
    /// Built without models, so these results rest on word matching alone. One instance serves all
    /// the tests, with no delay between pieces.
    /// </summary>
    private static readonly EmbeddedBrain Brain = new(TestServer.Sample, TimeSpan.Zero);

    /// <summary>
    /// The last argument is an empty conversation, so no earlier line can influence the match.
    /// </summary>
    private static string Answer(int roleId, string question, ReplyLanguage language = ReplyLanguage.English)
    {
        var c = TestServer.Sample.Cases[0];
        return Brain.Compose(new ChatQuestion(c, c.FindSuspect(roleId)!, question, language, []));
    }

    /// <summary>
    /// Takes the first answer in the topic's list, so the tests expect the brain to give that one
    /// to an opening question. An unknown role or topic id fails here with a null reference.
    /// </summary>
    private static string Topic(int roleId, string id, ReplyLanguage language = ReplyLanguage.English) =>
        TestServer.Sample.Cases[0].FindSuspect(roleId)!.FindTopic(id)!.Answers.Get(language)[0];

    [Theory]
    [InlineData(1, "What did you SEE?", "saw")] // case
    [InlineData(1, "Did you spot anything odd?", "saw")] // synonym
    [InlineData(1, "Were you watching the boats?", "saw")] // stemmed plural and -ing
    [InlineData(1, "What about the fisherman?", "about-tom")]
    [InlineData(1, "What do you think of Tom Reed?", "about-tom")] // another suspect's name
    [InlineData(1, "What were your whereabouts?", "alibi")]
    [InlineData(2, "Did you argue with Edgar about money?", "relation")]
    [InlineData(2, "Who owns the brass spyglass?", "weapon")]
    [InlineData(2, "Your quarrels with him?", "relation")]
    [InlineData(3, "Where did you find the body?", "scene")] // the rare "body" beats the common "where"
    public void An_English_question_finds_its_topic(int roleId, string question, string topic) =>
        Assert.Equal(Topic(roleId, topic), Answer(roleId, question));

    [Theory]
    [InlineData(1, "你看见什么了吗", "saw")]
    [InlineData(1, "你注意到码头有什么吗？", "saw")]
    [InlineData(1, "你和死者是什么关系", "relation")]
    [InlineData(1, "说说汤姆", "about-tom")]
    [InlineData(1, "你当时在哪？", "alibi")]
    [InlineData(2, "凶器是那个铜望远镜吗", "weapon")]
    [InlineData(2, "你们为什么吵架", "relation")]
    [InlineData(3, "现场是什么样的", "scene")]
    public void A_Chinese_question_finds_its_topic(int roleId, string question, string topic) =>
        Assert.Equal(Topic(roleId, topic, ReplyLanguage.Chinese), Answer(roleId, question, ReplyLanguage.Chinese));

    /// <summary>
    /// A greeting, a lone common word and an unrelated sentence must not be forced onto a topic.
    /// The Chinese sentence is asked with the default language, English, so an English deflection
    /// is expected for it as well.
    /// </summary>
    [Theory]
    [InlineData("Hello")]
    [InlineData("what")]
    [InlineData("今天天气好")]
    public void A_question_without_a_good_match_is_deflected(string question) =>
        Assert.Contains(Answer(1, question), TestServer.Sample.Cases[0].FindSuspect(1)!.Deflections.Select(d => d.Text.En));

    [Theory]
    [InlineData("I was in the cottage, all evening.")]
    [InlineData("我整晚都在灯塔下面的小屋里，在窗边……补渔网。")]
    [InlineData("Mixed 中文 and English, with 标点！ Done.")]
    [InlineData("   ")]
    public void Pieces_put_back_together_are_the_answer(string text)
    {
        var pieces = PieceSplitter.Split(text);
        Assert.Equal(text, string.Concat(pieces));
        // Joining hides empty pieces, so they need a check of their own.
        Assert.All(pieces, p => Assert.NotEqual("", p));
        // Only longer texts must split into at least four pieces; the blank case trims to length 0
        // and is checked for exact rejoining alone.
        if (text.Trim().Length > 10)
        {
            Assert.True(pieces.Count > 3);
        }
    }
}
