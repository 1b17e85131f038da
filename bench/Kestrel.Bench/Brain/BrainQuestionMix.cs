using Kestrel.ChatServer.Brains;
using Kestrel.ChatServer.Knowledge;

namespace Kestrel.Bench.Brain;

/// <summary>
/// The embedded brain as the server runs it (the shipped case knowledge, both models loaded in the background and
/// awaited, the sentence model on one thread) and a mix of questions as players type them, in English and Chinese,
/// each asked in the middle of a conversation: every suspect of every case is asked the whole list in a shuffled
/// order, so a question carries the questions and answers before it as context.
/// </summary>
internal sealed class BrainQuestionMix : IDisposable
{
    // {other} is another suspect's name, {weapon} the weapon of the case
    private static readonly string[] English =
    [
        "Hello", "I'm sorry for your loss.", "Where were you that night?", "wher were you at midnite", "And then?",
        "What did you see?", "Did you hear anything strange?", "What time did it happen?", "Who found the body?",
        "Tell me about the {weapon}.", "What do you think of {other}?", "How well did you know the victim?",
        "Who do you think did it?", "You're lying to me.", "Why should I believe you?", "Is there something you're not telling me?",
        "Did anyone have a reason to want him dead?", "what's the capital of peru", "asdfgh", "Thanks, that's all for now.",
    ];

    private static readonly string[] Chinese =
    [
        "你好", "节哀顺变。", "那天晚上你在哪儿？", "然后呢？", "你看见什么了吗", "你听到什么奇怪的声音没有？", "事情是几点发生的？",
        "尸体是谁发现的？", "说说那个{weapon}。", "你觉得{other}这个人怎么样？", "你和死者是什么关系？", "你觉得凶手是谁？",
        "你在撒谎！", "我凭什么相信你？", "你是不是有什么事瞒着我？", "谁有杀他的动机？", "今天天气怎么样", "哈哈哈哈", "好的，先问到这里。",
    ];

    private readonly BrainModels _models;

    private BrainQuestionMix(BrainModels models, EmbeddedBrain brain, ChatQuestion[] english, ChatQuestion[] chinese)
    {
        _models = models;
        Brain = brain;
        EnglishQuestions = english;
        ChineseQuestions = chinese;
        Mixed = [.. english, .. chinese];
        new Random(3).Shuffle(Mixed);
    }

    public EmbeddedBrain Brain { get; }

    /// <summary>Every question unseen again: the server keeps the vectors of questions it was asked before.</summary>
    public void ForgetQuestions() => _models.Embedder.Result!.ForgetQuestions();

    public ChatQuestion[] EnglishQuestions { get; }

    public ChatQuestion[] ChineseQuestions { get; }

    /// <summary>Both languages shuffled together, as players of both ask one server.</summary>
    public ChatQuestion[] Mixed { get; }

    /// <summary>Starts the brain, waits until it is ready and builds the conversations (their answers included).</summary>
    public static BrainQuestionMix Create()
    {
        var knowledge = CaseKnowledge.Load(Path.Combine(AppContext.BaseDirectory, "assets", "Assets", "Project", "ChatKnowledge"));
        var models = BrainModels.Start(semantic: true, threads: 1);
        var brain = new EmbeddedBrain(knowledge, TimeSpan.Zero, models);
        brain.Ready.GetAwaiter().GetResult();
        if (models.Embedder.Result is null || models.Problem is not null)
        {
            // a brain without its models answers faster than the real one: no figure then
            throw new InvalidOperationException("The brain's models did not load: " + models.Problem);
        }

        var random = new Random(14);
        var english = new List<ChatQuestion>();
        var chinese = new List<ChatQuestion>();
        foreach (var entry in knowledge.Cases)
        {
            foreach (var suspect in entry.Suspects)
            {
                english.AddRange(Conversation(brain, entry, suspect, ReplyLanguage.English, English, random));
                chinese.AddRange(Conversation(brain, entry, suspect, ReplyLanguage.Chinese, Chinese, random));
            }
        }

        return new BrainQuestionMix(models, brain, english.ToArray(), chinese.ToArray());
    }

    /// <summary>The list asked in a shuffled order; each question with the conversation before it, as the game sends it.</summary>
    private static List<ChatQuestion> Conversation(EmbeddedBrain brain, CaseEntry entry, SuspectKnowledge suspect,
        ReplyLanguage language, string[] asks, Random random)
    {
        var others = entry.Suspects.Where(s => s != suspect).Select(s => s.Name.Get(language)).ToArray();
        // the thing itself ("wrench", "扳手"), not the word for a weapon
        var weapon = suspect.FindTopic("weapon")?.Triggers.Get(language).Skip(1).FirstOrDefault(t => t != "武器")
                     ?? (language == ReplyLanguage.Chinese ? "凶器" : "weapon");
        var order = asks.ToArray();
        random.Shuffle(order);
        var context = new List<string>();
        var questions = new List<ChatQuestion>();
        foreach (var ask in order)
        {
            var text = ask.Replace("{other}", others[random.Next(others.Length)], StringComparison.Ordinal)
                .Replace("{weapon}", weapon, StringComparison.Ordinal);
            var question = new ChatQuestion(entry, suspect, text, language, context.ToArray());
            questions.Add(question);
            context.Add(SuspectPrompt.PlayerPrefix + text);
            context.Add(suspect.Name.Get(language) + ":" + brain.Compose(question));
        }

        return questions;
    }

    public void Dispose() => _models.Dispose();
}
