using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Kestrel.ChatServer.Knowledge;

namespace Kestrel.ChatServer.Brains;

/// <summary>
/// Answers only with the case's authored lines, so a suspect never says anything the case does not hold, but
/// listens first: each question is read for what the player does (greets, accuses, presses, asks whom they
/// suspect, follows up, confronts) and what it is about (the case's topics and entities, by word, by misspelt word,
/// by Chinese word and, for English, by meaning), with the conversation so far as memory.
/// </summary>
public sealed class EmbeddedBrain : IChatBrain
{
    /// <summary>The least score that counts as understanding: one specific trigger, or a few weaker signs.</summary>
    public const double MinScore = 1.0;

    /// <summary>Sentence likeness below this says nothing; above it, each 0.1 adds half a trigger.</summary>
    public const double SemanticFloor = 0.35;

    public const double SemanticWeight = 5.0;

    /// <summary>Acts are plain in their wording; likeness in meaning counts only when it is close.</summary>
    public const double ActSemanticFloor = 0.55;

    /// <summary>A word score this high, with no other topic near it, needs no second opinion from the sentence model.</summary>
    public const double DecisiveScore = 4.0;

    private static readonly IReadOnlyDictionary<string, double> ActBase = new Dictionary<string, double>(StringComparer.Ordinal)
    {
        [DiscourseActs.Accusation] = 4.2,
        [DiscourseActs.Suspect] = 3.6,
        [DiscourseActs.Condolence] = 3.0,
        [DiscourseActs.Pressure] = 2.8,
        [DiscourseActs.Greeting] = 2.4,
        [DiscourseActs.Goodbye] = 2.4,
    };

    private static readonly LocalizedText DefaultReminder = new() { En = "As I told you: ", Zh = "我刚才已经说过了：" };

    private readonly CaseKnowledge _knowledge;
    private readonly TimeSpan _pieceDelay;
    private readonly ConcurrentDictionary<int, CaseIndex> _cases = new();
    private readonly ConcurrentDictionary<(int, int), LineCatalog> _catalogs = new();
    private readonly Task _ready;
    private readonly Task<SemanticIndex?> _semantic;
    private readonly BrainModels? _models;
    private readonly object _indexGate = new();

    // the Chinese dictionary's generation the cases were indexed with: a dictionary loaded later cuts their lines anew
    private int _indexedAt;

    /// <summary>A brain that goes by words; the Chinese dictionary is loaded now if it is not yet.</summary>
    public EmbeddedBrain(CaseKnowledge knowledge, TimeSpan pieceDelay)
    {
        _knowledge = knowledge;
        _pieceDelay = pieceDelay;
        ChineseSegmenter.Load(BrainModels.DefaultCacheFolder());
        Index();
        _ready = Task.CompletedTask;
        _semantic = Task.FromResult<SemanticIndex?>(null);
    }

    /// <summary>A brain whose models load in the background; the first question waits for them.</summary>
    public EmbeddedBrain(CaseKnowledge knowledge, TimeSpan pieceDelay, BrainModels models)
    {
        _models = models;
        _knowledge = knowledge;
        _pieceDelay = pieceDelay;
        _ready = Task.Run(async () =>
        {
            await models.Segmenter.ConfigureAwait(false);
            Index();
        });
        if (ChineseSegmenter.IsDeferred)
        {
            // the dictionary comes later: the cases are indexed again with its cuts in the background as it does
            // (held weakly, so that a brain replaced by a reload is not kept for it)
            var self = new WeakReference<EmbeddedBrain>(this);
            Action? reindex = null;
            reindex = () =>
            {
                if (self.TryGetTarget(out var brain))
                {
                    _ = Task.Run(brain.Index);
                }
                else
                {
                    ChineseSegmenter.Loaded -= reindex;
                }
            };
            ChineseSegmenter.Loaded += reindex;
        }
        // a long build on a thread of its own, not one of the pool's that the requests need
        _semantic = Task.WhenAll(_ready, models.Embedder).ContinueWith(
            done =>
            {
                done.GetAwaiter().GetResult();
                var embedder = models.Embedder.Result;
                return embedder is null ? null : SemanticIndex.Build(embedder, knowledge.Cases, models.CacheFolder);
            },
            CancellationToken.None, TaskContinuationOptions.LongRunning, TaskScheduler.Default);
    }

    public string Name => "embedded";

    /// <summary>Completes when the brain can answer with everything it has (the models loaded and the lines embedded).</summary>
    public Task Ready => _semantic;

    public async IAsyncEnumerable<string> AnswerAsync(ChatQuestion question,
        [EnumeratorCancellation] CancellationToken cancellationToken)
    {
        var choice = await ChooseAsync(question, cancellationToken).ConfigureAwait(false);
        var pieces = PieceSplitter.Split(choice.Text);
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
    public string Compose(ChatQuestion question) => Choose(question).Text;

    public BrainChoice Choose(ChatQuestion question) => ChooseAsync(question, CancellationToken.None).GetAwaiter().GetResult();

    public async Task<BrainChoice> ChooseAsync(ChatQuestion question, CancellationToken cancellationToken)
    {
        await _ready.WaitAsync(cancellationToken).ConfigureAwait(false);
        if (question.Content.Any(TextTerms.IsCjk))
        {
            if (ChineseSegmenter.IsDeferred)
            {
                // the first Chinese question of a game that left the dictionary out: it waits for the load, once
                await Task.Run(ChineseSegmenter.LoadDeferred, cancellationToken).ConfigureAwait(false);
            }

            // and for the cases to be indexed with its cuts (begun in the background as it loaded); an English
            // question goes on with the index it has, whose English is the same
            if (Volatile.Read(ref _indexedAt) != ChineseSegmenter.Generation)
            {
                await Task.Run(Index, cancellationToken).ConfigureAwait(false);
            }
        }

        if (_models is not null)
        {
            // the first question waits for the model to load, never for the lines to be embedded: on a first start
            // that takes seconds, and until it is done the question goes by its words
            await _models.Embedder.WaitAsync(cancellationToken).ConfigureAwait(false);
        }

        var semantic = _semantic.IsCompletedSuccessfully ? _semantic.Result : null;
        return Decide(question, semantic);
    }

    private void Index()
    {
        lock (_indexGate)
        {
            var generation = ChineseSegmenter.Generation;
            if (generation == _indexedAt && !_cases.IsEmpty)
            {
                return;
            }

            foreach (var c in _knowledge.Cases)
            {
                _cases[c.Id] = new CaseIndex(c);
            }

            Volatile.Write(ref _indexedAt, generation);
        }
    }

    /// <summary>Every candidate the brain weighed for a question, best first: for authors tuning triggers.</summary>
    public string Explain(ChatQuestion question)
    {
        _ready.Wait();
        var trace = new List<string>();
        var choice = Decide(question, _semantic.IsCompletedSuccessfully ? _semantic.Result : null, trace);
        return string.Join("; ", trace) + " => " + choice.Label;
    }

    private BrainChoice Decide(ChatQuestion question, SemanticIndex? semantic, List<string>? trace = null)
    {
        var caseIndex = _cases.GetOrAdd(question.Case.Id, _ => new CaseIndex(question.Case));
        var index = ReferenceEquals(caseIndex.Case, question.Case) ? caseIndex.Suspect(question.Suspect.RoleId) : null;
        index ??= new CaseIndex(question.Case).Suspect(question.Suspect.RoleId)!;
        var suspect = index.Suspect;
        var lines = _catalogs.GetOrAdd((question.Case.Id, suspect.RoleId), _ => new LineCatalog(suspect));
        var memory = ConversationMemory.Read(lines, question.Context);
        var language = question.Language;
        var q = new QuestionText(question.Content);

        if (q.Words.Count == 0 && q.ZhWords.Count == 0)
        {
            return Act(suspect, DiscourseActs.Nonsense, memory, language, 0) ?? Deflect(suspect, memory, language);
        }

        var self = "suspect:" + suspect.RoleId;
        var mentioned = caseIndex.Entities.Where(e => e.Knowledge.Id != self && e.IsIn(q)).ToList();
        var scores = index.Score(q, mentioned);

        float[]? topicLikeness = null;
        Dictionary<string, float>? actLikeness = null;
        if (semantic is not null && !q.IsChinese && q.Words.Count > 0 && !Decisive(scores))
        {
            var v = semantic.Embedder.EmbedQuestion(q.Raw);
            topicLikeness = semantic.TopicLikeness(question.Case.Id, suspect.RoleId, v);
            actLikeness = semantic.ActLikeness(v);
        }

        var totals = new double[scores.Length];
        var bestTopic = -1;
        for (var i = 0; i < scores.Length; i++)
        {
            totals[i] = scores[i] + (topicLikeness is null ? 0 : Bonus(topicLikeness[i]));
            if (bestTopic < 0 || totals[i] > totals[bestTopic])
            {
                bestTopic = i;
            }
        }

        var bestTopicScore = bestTopic < 0 ? 0 : totals[bestTopic];
        var candidates = new List<(BrainChoiceKind Kind, string Id, double Score)>();
        if (bestTopic >= 0)
        {
            candidates.Add((BrainChoiceKind.Topic, index.Topics[bestTopic].Topic.Id, bestTopicScore));
        }

        // what the player does
        var acts = CueLexicon.Acts(q.Lower, q.Raw);
        foreach (var (act, baseScore) in ActBase)
        {
            var score = acts.ContainsKey(act) ? baseScore : 0;
            if (score > 0 && act is DiscourseActs.Accusation or DiscourseActs.Suspect or DiscourseActs.Condolence)
            {
                // "did you poison him" is an accusation however plainly it names the poison, "I'm sorry about your
                // uncle" a condolence however plainly it names him
                score = Math.Max(score, bestTopicScore + (act is DiscourseActs.Accusation or DiscourseActs.Suspect ? 0.5 : 0.2));
            }

            if (actLikeness is not null)
            {
                // a question only like an accusation in meaning ("did you touch him?") is not one
                score += Math.Max(0, actLikeness.GetValueOrDefault(act) - ActSemanticFloor) * SemanticWeight;
            }

            if (act is DiscourseActs.Greeting or DiscourseActs.Goodbye && bestTopicScore >= 3.0)
            {
                // "hello, where were you?" is a question about the evening
                score *= 0.5;
            }

            if (score > 0)
            {
                candidates.Add((BrainChoiceKind.Act, act, score));
            }
        }

        // a follow-up of the last answer: asked for more, about something it named, or briefly, leaning on it
        var repeat = memory.PlayerQuestions.Any(p => Similar(p, q));
        if (memory.LastTopic is { } last && !repeat && Array.FindIndex(index.Topics, t => t.Topic.Id == last) is var li and >= 0)
        {
            var lastTopic = index.Topics[li];
            var bridged = mentioned.Any(e => lastTopic.Entities.Contains(e.Knowledge.Id) || e.Knowledge.Kind == EntityKnowledge.Person
                && LineMentions(lastTopic.Topic, e));
            var cue = CueLexicon.IsFollowup(q.Lower, q.Raw);
            var leans = CueLexicon.LeansOnContext(q.Lower, q.Raw);
            var score = (cue ? 3.0 : 0)
                        + (leans ? q.Length <= 5 ? 2.0 : q.Length <= 9 ? 0.9 : 0 : 0)
                        // "Did you see who it was?": asking after something and pointing back at it
                        + (cue && leans ? 1.0 : 0)
                        + (bridged ? 1.0 : 0)
                        + Math.Min(3.0, 0.8 * index.SharedWeight(li, q))
                        // "Disagreed how?", "什么分歧？": too short to be about anything but the last answer
                        + (bestTopicScore < MinScore && q.Length <= 3 ? 1.2 : 0)
                        + Math.Min(2.0, scores[li]) * 0.3;
            if (li == bestTopic && Untold("followup:" + last, lastTopic.Topic.Followups, memory) >= 0)
            {
                // more about what was just said is a follow-up, not the same answer again
                score = Math.Max(score, bestTopicScore + 0.5);
            }

            if (score > 0)
            {
                candidates.Add((BrainChoiceKind.Followup, last, score));
            }
        }

        // the fact that breaks an account
        var namesOther = mentioned.Any(e => e.Knowledge.Kind == EntityKnowledge.Person);
        // someone else's word put to the suspect, asked or simply stated ("Oskar found your boots on the stove.")
        var confronting = CueLexicon.IsConfrontation(q.Lower, q.Raw)
                          || namesOther && (CueLexicon.CitesSomeone(q.Lower, q.Raw) || !q.Raw.Contains('?') && !q.Raw.Contains('？') && q.HeadIndex < 0);
        for (var i = 0; i < index.Topics.Length; i++)
        {
            var c = SuspectIndex.CorneredScore(index.Topics[i], q)
                    + 0.6 * mentioned.Count(e => index.Topics[i].CorneredEntities.Contains(e.Knowledge.Id));
            if (c <= 0)
            {
                continue;
            }

            var score = 1.1 * c + (confronting ? 2.0 : 0) + (namesOther ? 0.6 : 0) + 0.3 * scores[i];
            if (score >= 2.6)
            {
                candidates.Add((BrainChoiceKind.Cornered, index.Topics[i].Topic.Id, score + 0.5));
            }
        }

        if (trace is not null)
        {
            trace.AddRange(candidates.OrderByDescending(c => c.Score).Select(c => $"{c.Kind}:{c.Id}={c.Score:F2}"));
            trace.Add("words: " + string.Join(",", q.Words.Select(w => w.Stem).Concat(q.ZhWords)));
            trace.Add("mentions: " + string.Join(",", mentioned.Select(m => m.Knowledge.Id)));
        }

        var best = candidates.Count == 0 ? default : candidates.MaxBy(c => c.Score);
        if (candidates.Count == 0 || best.Score < MinScore)
        {
            var noise = LooksLikeNonsense(q) || !CueLexicon.IsSentence(q.Lower, q.Raw, q.IsChinese) && mentioned.Count == 0;
            return noise && Act(suspect, DiscourseActs.Nonsense, memory, language, 0) is { } nonsense
                ? nonsense
                : Deflect(suspect, memory, language);
        }

        return best.Kind switch
        {
            BrainChoiceKind.Act => Act(suspect, best.Id, memory, language, best.Score) ?? Deflect(suspect, memory, language),
            BrainChoiceKind.Followup => Followup(suspect, best.Id, memory, language, best.Score),
            BrainChoiceKind.Cornered => Cornered(suspect, best.Id, memory, language, best.Score),
            _ => Topic(suspect, best.Id, memory, language, best.Score),
        };
    }

    /// <summary>
    /// The words alone settle it: one topic far ahead of every other. Meaning is then not asked, which spares the
    /// sentence model most of the questions players type.
    /// </summary>
    private static bool Decisive(double[] scores)
    {
        double best = 0, second = 0;
        foreach (var s in scores)
        {
            if (s > best)
            {
                second = best;
                best = s;
            }
            else if (s > second)
            {
                second = s;
            }
        }

        return best >= DecisiveScore && second <= best * 0.4;
    }

    /// <summary>Whether a topic's lines name a person: "Jonah's boat" in what was just said.</summary>
    private static bool LineMentions(TopicKnowledge topic, CaseEntity person)
    {
        foreach (var line in topic.Answers.En.Concat(topic.Answers.Zh).Concat(topic.Followups.En).Concat(topic.Followups.Zh))
        {
            foreach (var term in person.Knowledge.Terms.En.Concat(person.Knowledge.Terms.Zh))
            {
                if (term.Length >= 2 && line.Contains(term, StringComparison.OrdinalIgnoreCase))
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static double Bonus(float likeness) => Math.Max(0, likeness - SemanticFloor) * SemanticWeight;

    /// <summary>The same question asked again: most of its words are those of an earlier one.</summary>
    private static bool Similar(QuestionText a, QuestionText b)
    {
        var x = a.ContentTerms();
        var y = b.ContentTerms();
        if (x.Count == 0 || y.Count == 0)
        {
            return a.Lower == b.Lower;
        }

        var shared = x.Count(y.Contains);
        return shared >= 0.7 * Math.Max(x.Count, y.Count);
    }

    private static BrainChoice Topic(SuspectKnowledge s, string id, ConversationMemory memory, ReplyLanguage language, double score)
    {
        var topic = s.FindTopic(id)!;
        var untold = Untold("topic:" + id, topic.Answers, memory);
        if (untold >= 0)
        {
            return new BrainChoice(BrainChoiceKind.Topic, id, Line(topic.Answers, untold, language), score);
        }

        return new BrainChoice(BrainChoiceKind.Topic, id, Remind(s, Line(topic.Answers, 0, language), language), score);
    }

    private static BrainChoice Followup(SuspectKnowledge s, string id, ConversationMemory memory, ReplyLanguage language, double score)
    {
        var topic = s.FindTopic(id)!;
        var untold = Untold("followup:" + id, topic.Followups, memory);
        if (untold >= 0)
        {
            return new BrainChoice(BrainChoiceKind.Followup, id, Line(topic.Followups, untold, language), score);
        }

        // nothing deeper to say: what they said, said again
        var choice = Topic(s, id, memory, language, score);
        return choice with { Kind = BrainChoiceKind.Followup };
    }

    private static BrainChoice Cornered(SuspectKnowledge s, string id, ConversationMemory memory, ReplyLanguage language, double score)
    {
        var lines = s.FindTopic(id)!.Cornered!.Answers;
        var untold = Untold("cornered:" + id, lines, memory);
        var text = untold >= 0 ? Line(lines, untold, language) : Remind(s, Line(lines, 0, language), language);
        return new BrainChoice(BrainChoiceKind.Cornered, id, text, score);
    }

    /// <summary>An act line not said yet, else the one said longest ago; null when the suspect has none.</summary>
    private static BrainChoice? Act(SuspectKnowledge s, string act, ConversationMemory memory, ReplyLanguage language, double score)
    {
        if (!s.Acts.TryGetValue(act, out var lines) || lines.Get(language).Count == 0)
        {
            return null;
        }

        var count = lines.Get(language).Count;
        var pick = 0;
        for (var i = 0; i < count; i++)
        {
            if (memory.SaidAt($"act:{act}:{i}") < memory.SaidAt($"act:{act}:{pick}"))
            {
                pick = i;
            }
        }

        return new BrainChoice(BrainChoiceKind.Act, act, Line(lines, pick, language), score);
    }

    /// <summary>
    /// A deflection that points at a topic not talked about yet, else one not said yet, else the one said longest
    /// ago, so they take turns rather than one repeating for ever.
    /// </summary>
    private static BrainChoice Deflect(SuspectKnowledge s, ConversationMemory memory, ReplyLanguage language)
    {
        if (s.Deflections.Count == 0)
        {
            var text = language == ReplyLanguage.Chinese ? "这个我不清楚。" : "I don't know anything about that.";
            return new BrainChoice(BrainChoiceKind.Deflect, "", text, 0);
        }

        var pick = -1;
        for (var i = 0; i < s.Deflections.Count && pick < 0; i++)
        {
            var d = s.Deflections[i];
            if (!memory.WasSaid("deflect:" + i) && d.Hint is not null && !memory.TopicsTold.Contains(d.Hint))
            {
                pick = i;
            }
        }

        for (var i = 0; i < s.Deflections.Count && pick < 0; i++)
        {
            if (!memory.WasSaid("deflect:" + i))
            {
                pick = i;
            }
        }

        if (pick < 0)
        {
            pick = 0;
            for (var i = 1; i < s.Deflections.Count; i++)
            {
                if (memory.SaidAt("deflect:" + i) < memory.SaidAt("deflect:" + pick))
                {
                    pick = i;
                }
            }
        }

        return new BrainChoice(BrainChoiceKind.Deflect, "", s.Deflections[pick].Text.Get(language), 0);
    }

    private static int Untold(string prefix, LocalizedList lines, ConversationMemory memory)
    {
        var count = Math.Max(lines.En.Count, lines.Zh.Count);
        for (var i = 0; i < count; i++)
        {
            if (!memory.WasSaid($"{prefix}:{i}"))
            {
                return i;
            }
        }

        return -1;
    }

    private static string Line(LocalizedList lines, int index, ReplyLanguage language)
    {
        var list = lines.Get(language);
        return list.Count == 0 ? string.Empty : list[Math.Min(index, list.Count - 1)];
    }

    /// <summary>The reminder and the line, with the space an English sentence needs between them.</summary>
    public static string Remind(SuspectKnowledge s, string line, ReplyLanguage language)
    {
        var reminder = (s.Reminder ?? DefaultReminder).Get(language);
        if (reminder.Length == 0)
        {
            return line;
        }

        var last = reminder[^1];
        var needsSpace = !char.IsWhiteSpace(last) && !TextTerms.IsCjk(last) && last is not ('：' or '，' or '。' or '…' or '—')
                         && line.Length > 0 && !TextTerms.IsCjk(line[0]);
        return needsSpace ? reminder + " " + line : reminder + line;
    }

    /// <summary>Keyboard mashing or words that are not words: "asdfgh", "qwrtp zzz".</summary>
    private static bool LooksLikeNonsense(QuestionText q)
    {
        if (q.Words.Count == 0)
        {
            // Chinese with no word of the case: laughter or one character over and over is not a question
            return q.ZhWords.Count > 0 && q.Raw.Distinct().Count(TextTerms.IsCjk) <= 2 && q.Raw.Count(TextTerms.IsCjk) >= 3;
        }

        var odd = q.Words.Count(w => IsGibberish(w.Word));
        return odd * 2 >= q.Words.Count;
    }

    private static bool IsGibberish(string word)
    {
        if (word.Length < 3 || word.All(char.IsDigit))
        {
            return false;
        }

        var vowels = word.Count(c => "aeiouy".Contains(c));
        if (vowels == 0)
        {
            return true;
        }

        var run = 0;
        foreach (var c in word)
        {
            run = "aeiouy".Contains(c) || !char.IsLetter(c) ? 0 : run + 1;
            if (run >= 5)
            {
                return true;
            }
        }

        foreach (var row in new[] { "qwert", "werty", "asdf", "sdfg", "dfgh", "fghj", "ghjk", "hjkl", "zxcv", "xcvb", "cvbn", "uiop", "yuio" })
        {
            if (word.Contains(row, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return word.Length >= 4 && word.Distinct().Count() <= 2;
    }
}
