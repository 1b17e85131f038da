/*
 * Judges a question by its wording alone, with fixed word tables and paired English and Chinese
 * patterns, and keeps nothing between calls. Acts runs six of the pairs and collects those that
 * match, while the separate predicates tell whether the question follows up, confronts, cites a
 * report, reads as a sentence or leans on earlier talk. Callers pass the question twice,
 * normalized for the English patterns and as typed for the Chinese ones; the English patterns do
 * not ignore case, so unlowered text would slip past them. The results are independent cues that
 * can hold together, and weighing them is left to the caller.
 */
using System.Text.RegularExpressions;
using Kestrel.ChatServer.Knowledge;

namespace Kestrel.ChatServer.Brains;

/// <summary>
/// What the brain knows of questions in general, before any case: the words that ask about each kind of clue, the
/// patterns of the discourse acts (greeting, accusation, pressure...), the cues of a follow-up or a confrontation,
/// and sample questions for the sentence model. Case words come from the knowledge; these come from detectives.
/// </summary>
public static partial class CueLexicon
{
    /// <summary>Words that ask about a kind of clue, whatever the case; weaker than the case's own triggers.</summary>
    public static readonly IReadOnlyDictionary<string, (string[] En, string[] Zh)> KindWords =
        new Dictionary<string, (string[], string[])>(StringComparer.Ordinal)
        {
            // The first array is English, the second Chinese. Kinds overlap, so one question can
            // point to several: "did anyone see you leave your room" holds "see you" and "leave
            // your" from here and "see" from the next kind. The keys are compared by exact case
            // and recur in Samples, which also has "person", a kind without words here.
            ["alibi"] = (["where", "whereabouts", "alibi", "doing", "account for", "vouch", "were you", "spend the evening", "your evening", "see you", "saw you", "seen you", "leave your", "go out", "step out", "awake", "asleep", "in bed"],
                ["在哪", "在哪里", "在哪儿", "去哪", "去哪儿", "去哪里", "哪儿", "干什么", "干嘛", "干啥", "做什么", "在做", "不在场", "证明", "作证", "待在", "呆在", "人在", "出过", "离开", "出去过", "睡着", "醒着", "睡得", "睡觉", "几点睡", "一直在", "怎么过的"]),
            ["saw"] = (["see", "saw", "seen", "notice", "spot", "witness", "look", "watch", "glimpse", "observe", "pass anyone", "meet anyone", "run into", "bump into"],
                ["看见", "看到", "注意到", "瞧见", "目击", "看没看", "见到", "瞅见", "看着", "发现什么", "异常", "奇怪", "碰到", "碰见", "遇到", "遇见"]),
            ["heard"] = (["hear", "heard", "sound", "noise", "voice", "listen", "shout", "scream", "bang", "quarrel", "argue"],
                ["听见", "听到", "听出", "声音", "动静", "声响", "响声", "叫声", "吵架", "争吵", "喊", "吵", "一声", "什么响"]),
            ["timeline"] = (["when", "time", "o'clock", "timeline", "what time", "order", "sequence", "walk me through", "run me through", "take me through", "go through", "last see", "last saw", "happened"],
                ["时间", "几点", "几点钟", "什么时候", "啥时候", "什么时间", "经过", "先后", "顺序", "几时", "多久", "最后一次"]),
            ["scene"] = (["body", "scene", "found", "discover", "corpse", "lying", "dead", "find the body", "found the body", "found him", "found her", "who found", "see the body", "saw the body", "when they found", "when he was found", "when she was found", "see him dead", "saw him dead", "see her dead", "saw her dead", "look at the body"],
                ["现场", "尸体", "发现", "找到", "遗体", "倒在", "躺在", "谁发现", "通知", "得知", "死讯", "看到现场", "看见现场", "见到现场", "去现场", "看到尸体", "看见尸体", "见到尸体", "看到他的时候", "发现他的时候"]),
            ["weapon"] = (["weapon", "murder weapon", "used to", "blow", "struck", "poison"],
                ["凶器", "武器", "用什么", "毒药", "下毒", "砸", "打死", "那个东西"]),
            ["relation"] = (["relationship", "relation", "know him", "know her", "get along", "related", "how well", "close to", "family", "friend", "how long", "work for"],
                ["关系", "认识", "熟", "交情", "相处", "亲戚", "朋友", "什么人", "多少年", "几年", "多久了", "熟不熟", "熟悉"]),
            ["motive"] = (["motive", "reason", "gain", "benefit", "inherit", "inheritance", "money", "want him dead", "want her dead", "why would", "debt", "broke", "convenient", "grudge", "hate", "resent", "stand to", "goes to you", "who gets", "get the", "sack", "sacked", "fire you", "fired", "dismiss"],
                ["动机", "理由", "好处", "遗产", "继承", "钱", "缺钱", "欠债", "为什么要", "图什么", "得利", "有利", "有仇", "仇", "记恨", "恨", "怨恨", "归你", "归谁", "得到", "开除", "解雇", "辞退", "辞了", "炒了", "赶走"]),
            ["secret"] = (["secret", "hide", "hiding", "conceal", "not telling", "hold back", "holding back", "ashamed", "truth about yourself", "haven't told", "not told", "keeping from", "off your chest", "lied about", "keeping quiet", "skeleton"],
                ["秘密", "隐瞒", "瞒", "藏着", "不可告人", "没说实话的事", "心虚", "没告诉", "没说的", "不敢说", "不想让人知道", "见不得人", "不能说", "不为人知", "不可告人"]),
        };

    /// <summary>Words that name the time of the crime: in every topic's questions, so they say little about which.</summary>
    public static readonly HashSet<string> Ubiquitous = new(StringComparer.Ordinal)
    {
        "night", "that night", "evening", "tonight", "last night", "yesterday", "then",
        "那天晚上", "晚上", "那晚", "当晚", "昨晚", "那天", "当时", "案发", "案发当晚",
    };

    // English patterns run on the lower-cased question with "’" made "'"; Chinese ones on the question as typed.
    [GeneratedRegex(@"\b(did|do|have) you (really )?(kill|murder|poison|push|stab|strangle|shoot|hit|strike|hurt|drown|attack|do it|do this|do that)\b|\byou (killed|murdered|poisoned|pushed|stabbed|strangled|shot|did it|did this|done it)\b|\b(was|is) it you\b|\b(you are|you're|you were|are you|were you) (the )?(killer|murderer|culprit|one who)\b|\bconfess\b|\badmit (it|that you|you)\b|\byou had (him|her) killed\b|\bit was you\b")]
    private static partial Regex AccusationEn();

    /// <summary>
    /// Nearly every branch needs 你 or the polite 您 beside the deed, which separates "你杀了他" from
    /// "谁杀了他", a question for SuspectZh. The branch with a bare verb also wants 了, 死 or 的 after it,
    /// so "你害怕吗" is not taken for an accusation through 害.
    /// </summary>
    [GeneratedRegex(@"是[你您](杀|干|害|推|下毒|动的手|做的|把|勒|掐|捅|砸|打)|[你您](杀|害|毒|推|勒|掐|捅|砸|打)(了|死|的)|凶手(就)?是[你您]|[你您](就)?是凶手|认罪|承认吧|[你您]干的|是不是[你您]|[你您]下的毒|[你您]动的手|是[你您]下的|[你您]下的吧|凶手就是[你您]")]
    private static partial Regex AccusationZh();

    /// <summary>
    /// Some branches also accept "dont" and "cant"-like spellings only where they are listed, so a
    /// new phrase needs its own variants. "Lying" and "lied" style words appear in ConfrontEn too:
    /// "you're lying" is both pressure and a confrontation.
    /// </summary>
    [GeneratedRegex(@"\b(you're|you are|you were|you've been|stop|quit) (lying|a liar|lie)\b|\bliar\b|\b(don't|do not|dont|can't|cannot) believe\b|\b(tell|want) (me )?the truth\b|\bcome on\b|\bbullshit\b|\bi know (you|that you)\b|\b(pack of )?lies\b|\blie\b|\bdon't (lie|play)\b|\bnot buying\b|\bthat's (a lie|not true|impossible)\b|\bhiding the truth\b|\bstop (it|pretending)\b|\bnot the whole truth\b")]
    private static partial Regex PressureEn();

    /// <summary>
    /// Chinese has no spaces for \b to work with, so these match anywhere inside the text and a
    /// short entry needs its neighbours spelled out: 老实 counts before 说, 交代 or 点, but not in "老实人".
    /// "你确定你没看见" is pressure here and also a follow-up through 你确定.
    /// </summary>
    [GeneratedRegex(@"撒谎|说谎|骗人|骗我|不信|不相信|说实话|老实(说|交代|点)|别装|胡说|瞎说|鬼话|编的|实话实说|别骗|少来|糊弄|不老实|你确定你没")]
    private static partial Regex PressureZh();

    /// <summary>
    /// The first branch needs both an opening such as "who do you think" and, anywhere later on the
    /// line, a word of the crime. "Who do you think would hurt him" matches through "hurt"; "who do
    /// you think you are" has no such word and does not.
    /// </summary>
    [GeneratedRegex(@"\bwho (do you think|do you reckon|would|could|might|else would|else could)\b.*\b(did|kill|killed|do|done|murder|murdered|responsible|want|wanted|hurt|behind|poison|poisoned|push|pushed|stab|stabbed|strangle|strangled|shot|hit|struck|drown|drowned|attack|attacked|harm|harmed)\b|\bwho (did it|did this|killed|murdered|poisoned|pushed|stabbed|is the killer|is responsible|was it)\b|\b(do you )?suspect (anyone|someone|anybody)\b|\bwho do you suspect\b|\bany idea who\b|\bwho's (the killer|responsible|behind)\b|\byour (money|bet)'s on\b|\bmoney on\b|\bbet on\b|\bwho is guilty\b|\bwho's guilty\b")]
    private static partial Regex SuspectEn();

    /// <summary>
    /// Asks for a third person's name, so 谁 stands where AccusationZh has 你: "凶手是谁" belongs here,
    /// "凶手是你" there.
    /// </summary>
    [GeneratedRegex(@"[你您](觉得|认为|看|猜|怀疑)(是)?谁|最有可能|谁下的手|谁(干|杀|害|做)的|谁是凶手|凶手是谁|谁最可疑|谁(杀|害)了|怀疑谁|谁有嫌疑|会是谁")]
    private static partial Regex SuspectZh();

    /// <summary>
    /// The plain greeting words count only at the start, after optional punctuation, so "where were
    /// you in the morning" is no greeting. What follows them is not looked at: "Hello, where were
    /// you?" still performs the act, so a greeting does not mean that nothing was asked.
    /// </summary>
    [GeneratedRegex(@"^\W*(hello|hi|hey|hiya|howdy|greetings|good (morning|afternoon|evening|day)|evening|morning)\b|\bhow are you\b|\bhow('re| are) you (holding up|doing|feeling|keeping)\b|\b(rough|busy|long|hard|tough|bad|terrible|awful|strange|quiet) (night|day|evening|morning)\b|^\W*(good )?morning\b|\bnice to meet\b|\bpleased to meet\b|\bare you (ok|okay|alright|all right)\b|\bhow's it going\b|\bnice (weather|place)\b|\b(can|may) i (ask|have) (you )?a (few|couple of) (questions|minutes)\b")]
    private static partial Regex GreetingEn();

    /// <summary>
    /// Not tied to the start, unlike the plain words of the English pattern: "不好意思，打扰一下" matches
    /// through its second half.
    /// </summary>
    [GeneratedRegex(@"(你好|您好|嗨|哈喽|早上好|晚上好|下午好|早安|早啊|您早|你早)|还好吗|还好吧|怎么样了|累不累|累了吧|辛苦了|吓坏了吧|打扰一下|方便问几个问题|问你几个问题")]
    private static partial Regex GreetingZh();

    /// <summary>
    /// "condolence" and "my sympath" have no closing \b, so that "condolences" and "my sympathies"
    /// match. The branch for "sorry about" a person must reach the end of the question: "sorry
    /// about your father." fits, while "sorry about the mess in the hall" does not.
    /// </summary>
    [GeneratedRegex(@"\bsorry (for|about) your loss\b|\bcondolence|\b(so|very|truly|really) sorry\b|\bmy sympath|\bsorry to hear\b|\bsorry (about|for) (your |the |poor )?(him|her|\w+)\W*$|\bmust be (hard|difficult|terrible)\b|\bi'm sorry\b|\bi am sorry\b|\bhe'll be missed\b|\bshe'll be missed\b")]
    private static partial Regex CondolenceEn();

    /// <summary>
    /// Holds both set phrases of mourning and plain words of feeling; a phrase is found inside a
    /// longer one, as 节哀 is in "请节哀顺变".
    /// </summary>
    [GeneratedRegex(@"节哀|哀悼|遗憾|难过|难受|不好受|伤心|请保重|很抱歉|深表|顺变|想开点|别太伤心")]
    private static partial Regex CondolenceZh();

    /// <summary>
    /// Thanks count by themselves, even with a question after them, so this act alone does not show
    /// that the talk is over. The "for now" branch needs "all" or "done" later on the line: "for
    /// now, we are done" matches through it.
    /// </summary>
    [GeneratedRegex(@"\b(thanks|thank you|thank u|thx|cheers)\b|\bgood ?bye\b|\bbye\b|\bthat's all\b|\bthat is all\b|\bthat will be all\b|\bthat'll be all\b|\bsee you\b|\bi'll be (going|back)\b|\bwe're done\b|\bno more questions\b|\bfor now\b.*\b(all|done)\b|\btake care\b")]
    private static partial Regex GoodbyeEn();

    /// <summary>
    /// One character separates this from GreetingZh: "辛苦你了" closes a talk here, while "辛苦了" is a
    /// greeting there.
    /// </summary>
    [GeneratedRegex(@"谢谢|谢了|多谢|就这些|再见|拜拜|就到这|问到这|到这儿|就这样|先这样|没别的|没有别的问题|告辞|辛苦你了|回头再")]
    private static partial Regex GoodbyeZh();

    // a follow-up asks for more of what was just said
    [GeneratedRegex(@"^\W*(and )?(then|after that|afterwards|next)\W*$|\bwhat (happened )?(next|then|after|afterwards)\b|\bwhat else\b|\b(do|did|happen|happened|go|went) (next|then|after that|afterwards)\b|\bwho (it|that) was\b|\bfrom there\b|\b(the )?(first|second|last) time\b|\bwhy (didn't|did|don't|do|does|not|wouldn't) (you|he|she|they|that|it)\b|\bwhy not\b|\band then\b|^\W*(why|how|how so|really|are you sure|sure|who|which|what|where|when|meaning)\W*$|\btell me more\b|\bgo on\b|\bmore about (that|it|this)\b|\belaborate\b|\bwhat do you mean\b|\bwhy (is|was|did|do|would) that\b|\bwhy\?|\bare you (sure|certain|positive)\b|\bhow (do|can) you (know|be sure|tell)\b|\bwhich (one|way|door|room|direction|side|compartment|window|path)\b|\bwhat did (he|she|they|it) (look like|say|do|want|wear|carry)\b|\b(could|can|did) you see (his|her|their|the) (face|hands|eyes)\b|\b(his|her) face\b|\bwhat kind of\b|\bwhat sort of\b|\bhow (long|far|loud|many|much)\b|\banything else\b|\b(who|anyone|anybody|someone) else\b|\bwho (can|could) (vouch|confirm|prove|back)\b|\b(can|could) anyone (vouch|confirm|prove|back)\b|\bhow (can|could) you be (so )?sure\b|\b(prove|confirm|back up|mean by) (that|it|this)\b|^\W*\w+ (how|why|when|where)\W*$|\bsay that\b|\bthen what\b|\bwhat was it\b|\bwho was (it|he|she)\b|\bdescribe (it|him|her|them)\b|\bwhere did (he|she|they|it) go\b|\bwhat about it\b")]
    private static partial Regex FollowupEn();

    /// <summary>
    /// A bare connective counts when it is the whole question, as in "然后呢？". Inside a longer one it
    /// needs a verb or 怎么 close behind, with at most one pronoun between: "后来你去了哪里" matches,
    /// "后来下雨了" does not. The other phrases count anywhere.
    /// </summary>
    [GeneratedRegex(@"^\W*(然后|后来|接着|之后)(呢|怎么样|怎样)?\W*$|(然后|接着|后来|之后)[你您他她]?(做|干|去|怎么|又)|然后呢|后来呢|接着呢|怎么没|为什么没|为啥|那你|那他|那她|还有呢|还有吗|谁能证明|有人能证明|还有别的|还有什么|为什么|怎么说|你确定|真的吗|确定吗|哪个|哪扇|哪边|哪条|什么样|长什么样|具体|详细|再说说|多说|说清楚|怎么知道|他说了什么|她说了什么|看清|那之后|什么意思|多久|多大|去了哪|往哪")]
    private static partial Regex FollowupZh();

    // a confrontation puts a fact from elsewhere against the suspect's account
    [GeneratedRegex(@"\b(said|says|told|claims|claimed|swears|saw you|heard you|according to|but|yet|explain|how come|then why|then how|so why|so how|contradict|doesn't match|not what|lied|lying|the truth is|we know|i know|witness|someone saw|somebody saw|was seen|were seen|still (tied|there|at)|never left|you said|you told|you claimed|how did you know|how do you know|how could you know|nobody knew|no one knew|nobody was told|no one was told)\b")]
    private static partial Regex ConfrontEn();

    /// <summary>
    /// "克拉拉说你出去过" matches through 说你, but a lone 但是 or 其实 is enough as well. A match is therefore a
    /// hint that an account is being challenged, not proof that a fact was put forward.
    /// </summary>
    [GeneratedRegex(@"说(过|了)?你|说他|说她|看见你|看到你|听见你|可是|但是|然而|明明|怎么解释|解释一下|怎么会|怎么可能|为什么会|据说|有人看见|有人看到|有人说|你说过|你不是说|和你说的不一样|你怎么知道|没人知道|谁也不知道|对不上|矛盾|撒谎|根本没|其实")]
    private static partial Regex ConfrontZh();

    // someone else's word: "Ada heard...", "克拉拉看见..."
    [GeneratedRegex(@"\b(said|says|told|tells|tell me|heard|saw|seen|found|spotted|caught|claims|claimed|swears|swore|noticed|insists|remembers|mentioned|reckons)\b|(?<!说)说(?!说)|听见|听到|看见|看到|瞧见|记得")]
    private static partial Regex ReportEn();

    // words that make a question a question rather than a noise
    [GeneratedRegex(@"\b(who|what|where|when|why|how|which|whose|did|do|does|is|are|was|were|have|has|can|could|would|will|you|your|i|me|my|he|she|they|him|her|it|tell|know|think)\b|\?")]
    private static partial Regex SentenceEn();

    /// <summary>
    /// One character from the set is enough, and both the full-width and the ASCII question mark
    /// are in it. "你在哪" passes; "昨晚花园", a mere string of nouns, has none of them and fails.
    /// </summary>
    [GeneratedRegex(@"[你您我他她它谁吗呢吧么啥哪怎几是有没说？?]")]
    private static partial Regex SentenceZh();

    // pronouns and fragments that lean on what came before
    [GeneratedRegex(@"\b(he|she|they|him|her|them|it|that|this|there|those)\b")]
    private static partial Regex AnaphoraEn();

    /// <summary>
    /// Besides pronouns and pointing words, 的事 lets a named matter count as something already
    /// raised, as in "钥匙的事".
    /// </summary>
    [GeneratedRegex(@"他|她|它|那个|这个|那里|那儿|那边|这事|那事|的事|那件|这件|这么说|这样说|那样|这么|那么")]
    private static partial Regex AnaphoraZh();

    /// <summary>Which acts the question performs, each with how plainly it does so (0 when it does not).</summary>
    public static Dictionary<string, double> Acts(string lower, string raw)
    {
        // Only acts that match get a key, so a missing key means not found, and a question without
        // any gives an empty dictionary.
        var acts = new Dictionary<string, double>(StringComparer.Ordinal);
        void Try(string act, Regex en, Regex zh)
        {
            // Both languages are tried whatever the question is written in, so mixed text needs no
            // language check first; a match in either is enough.
            if (en.IsMatch(lower) || zh.IsMatch(raw))
            {
                acts[act] = 1.0;
            }
        }

        // No test stops the others: "You're lying. Did you kill him?" gets both Accusation and
        // Pressure.
        Try(DiscourseActs.Accusation, AccusationEn(), AccusationZh());
        Try(DiscourseActs.Pressure, PressureEn(), PressureZh());
        Try(DiscourseActs.Suspect, SuspectEn(), SuspectZh());
        Try(DiscourseActs.Greeting, GreetingEn(), GreetingZh());
        Try(DiscourseActs.Condolence, CondolenceEn(), CondolenceZh());
        Try(DiscourseActs.Goodbye, GoodbyeEn(), GoodbyeZh());
        return acts;
    }

    /// <summary>
    /// Looks at form alone: "Why?" is a follow-up even as the first question, so whether there is
    /// an earlier answer to follow must be checked by the caller.
    /// </summary>
    public static bool IsFollowup(string lower, string raw) => FollowupEn().IsMatch(lower) || FollowupZh().IsMatch(raw);

    /// <summary>
    /// Kept apart from Acts, so a question can be a confrontation and perform an act too, or be one
    /// without performing any.
    /// </summary>
    public static bool IsConfrontation(string lower, string raw) => ConfrontEn().IsMatch(lower) || ConfrontZh().IsMatch(raw);

    /// <summary>
    /// ReportEn holds the words of both languages, so the one pattern runs over both texts; a
    /// capitalized "Heard" is found only in the lowered one. Its lookarounds skip the doubled 说 of
    /// "说说那晚", which asks for an account and reports nothing. No name is looked for: true means
    /// just that a reporting word is there.
    /// </summary>
    public static bool CitesSomeone(string lower, string raw) => ReportEn().IsMatch(lower) || ReportEn().IsMatch(raw);

    /// <summary>False for a string of words with nothing of a sentence: no question word, pronoun, verb of asking or "?".</summary>
    public static bool IsSentence(string lower, string raw, bool chinese) =>
        chinese ? SentenceZh().IsMatch(raw) : SentenceEn().IsMatch(lower);

    /// <summary>
    /// "What did he do?" leans on context through "he"; "Who found the key?" does not. Nothing here
    /// works out whom or what the pronoun means.
    /// </summary>
    public static bool LeansOnContext(string lower, string raw) => AnaphoraEn().IsMatch(lower) || AnaphoraZh().IsMatch(raw);

    /// <summary>Sample questions of each kind and act for the sentence model ({name} is another suspect's name).</summary>
    public static readonly IReadOnlyDictionary<string, string[]> Samples = new Dictionary<string, string[]>(StringComparer.Ordinal)
    {
        ["alibi"] = ["Where were you that night?", "What were you doing when it happened?", "Can anyone vouch for where you were?", "Walk me through your evening.", "Where were you at the time of the murder?"],
        ["saw"] = ["Did you see anything?", "Did you notice anything unusual?", "Did you see anyone?", "What did you see?"],
        ["heard"] = ["Did you hear anything?", "Any noises during the night?", "What did you hear?", "Did you hear anyone arguing?"],
        ["timeline"] = ["What time did it happen?", "When did you last see him alive?", "Take me through the order of events.", "What time was it?"],
        ["scene"] = ["Who found the body?", "Describe the scene.", "How was he found?", "What did the room look like?"],
        ["weapon"] = ["What was the murder weapon?", "Have you seen the weapon before?", "What was he killed with?", "Who could have used it?"],
        ["relation"] = ["How did you know the victim?", "What was your relationship with him?", "How did you get along with him?", "How long have you known each other?"],
        ["motive"] = ["Why would anyone want him dead?", "Did you gain anything from his death?", "Who benefits now?", "Did you have a reason to hurt him?"],
        ["secret"] = ["Are you hiding something?", "Do you have any secrets?", "What aren't you telling me?", "Is there something you're ashamed of?"],
        ["person"] = ["What do you think of {name}?", "Tell me about {name}.", "What was {name} doing that night?", "How well do you know {name}?"],
        [DiscourseActs.Greeting] = ["Hello.", "Good evening.", "How are you holding up?", "Rough night?", "Hi there, mind if I ask you a few things?"],
        [DiscourseActs.Condolence] = ["I'm sorry for your loss.", "My condolences.", "This must be very hard for you."],
        [DiscourseActs.Accusation] = ["Did you kill him?", "You did it, didn't you?", "Are you the murderer?", "I think you killed him."],
        [DiscourseActs.Pressure] = ["You're lying.", "I don't believe you.", "Tell me the truth.", "Stop lying to me."],
        [DiscourseActs.Suspect] = ["Who do you think did it?", "Who killed him?", "Do you suspect anyone?", "Who would want to hurt him?"],
        [DiscourseActs.Goodbye] = ["Thank you, that's all.", "Goodbye.", "Thanks for your time."],
    };
}
