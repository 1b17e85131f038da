/*
 * Checks the authored cases and interface texts and returns every problem found as one line of
 * text; an empty list means the content may be built. Validate first compares the cases with each
 * other, then takes each case through the structural and fair-play rules, and last checks the
 * interface texts. Only a case that passed its own rules has its clues played through the embedded
 * brain, because that step looks up suspects and topics without null checks. The private checks
 * share no state but the problem list they append to.
 */
using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;
using Kestrel.ChatServer.Brains;
using Kestrel.ChatServer.Knowledge;
using Kestrel.Content.Build;
using Kestrel.Content.Sources;
using Kestrel.Definition;

namespace Kestrel.Content.Validation;

/// <summary>
/// The authoring rules a case and the interface texts must keep before anything is built: the tables' data
/// requirements, fair play as far as a machine can see it, and every clue answerable by the embedded brain.
/// </summary>
public static partial class ContentValidator
{
    public const int MinSuspects = 3;
    public const int MaxSuspects = 4;
    public const int MinClues = 2;
    public const int MaxClues = 4;
    public const int MinParagraphs = 3;
    public const int MaxParagraphs = 6;
    /// <summary>
    /// Upper limit for the answers of a topic and for the lines of an act.
    /// </summary>
    public const int MaxAnswerVariants = 3;

    /// <summary>Questions a suspect keeps beyond the chain, so a player who strays can still finish.</summary>
    public const int SpareQuestions = 2;

    /// <summary>
    /// Each suspect needs a topic of every one of these kinds. CheckConversation also holds topics
    /// of these kinds to stricter rules, whether or not a clue uses them.
    /// </summary>
    public static readonly string[] RequiredKinds = ["alibi", "relation", "saw", "heard", "timeline", "scene", "weapon", "secret", "motive"];
    private static readonly HashSet<string> PlainKinds = [.. RequiredKinds, "other"];

    /// <summary>Every chat tip and the arguments each must carry in both languages.</summary>
    public static readonly IReadOnlyDictionary<string, string[]> FormatArguments = new Dictionary<string, string[]>
    {
        [Constant.I18N.ChatTipsOne] = ["{0}", "{1}"],
        [Constant.I18N.ChatTipsOther] = ["{0}", "{1}"],
        [Constant.I18N.ResolvedChatTips] = ["{0}"],
    };

    public static List<string> Validate(ContentSources sources)
    {
        var problems = new List<string>();
        CheckSequence(sources.Cases, problems);
        FairPlay.CheckCulpritPlaces(sources.Cases, problems);
        foreach (var c in sources.Cases)
        {
            // Taken per case, so problems in another case, in the sequence or from
            // CheckCulpritPlaces do not keep this case's clues from being played.
            int before = problems.Count;
            CheckCase(c, problems);
            FairPlay.CheckCase(c, problems);
            // the clues are played only on a case whose shape is sound, or the brain would only repeat the same faults
            if (problems.Count == before)
            {
                CheckClues(c, problems);
            }
        }

        CheckInterface(sources, problems);
        return problems;
    }

    /// <summary>The interface keys the game's code names; a screen showing a raw key is a content fault.</summary>
    public static IEnumerable<string> RequiredInterfaceKeys() => typeof(Constant.I18N)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => f.IsLiteral && f.FieldType == typeof(string))
        .Select(f => (string)f.GetRawConstantValue()!);

    /// <summary>
    /// Ids and orders must be unique across the cases, and exactly the case with the lowest order
    /// starts unlocked.
    /// </summary>
    private static void CheckSequence(List<CaseSource> cases, List<string> problems)
    {
        var ids = new Dictionary<int, string>();
        var orders = new Dictionary<int, string>();
        foreach (var c in cases)
        {
            if (!ids.TryAdd(c.Id, c.File))
            {
                problems.Add($"{c.File}: id {c.Id} is also the id of {ids[c.Id]}.");
            }

            if (!orders.TryAdd(c.Order, c.File))
            {
                problems.Add($"{c.File}: order {c.Order} is also the order of {orders[c.Order]}.");
            }
        }

        // First() below throws on an empty list.
        if (cases.Count == 0)
        {
            return;
        }

        // OrderBy is stable, so when two cases share the lowest order the one earlier in the list
        // counts as first; the shared order is already reported above.
        var first = cases.OrderBy(c => c.Order).First();
        if (!first.Unlocked)
        {
            problems.Add($"{first.File}: the first case in order must be unlocked, or no case is open at the first start.");
        }

        foreach (var c in cases.Where(c => c.Unlocked && c != first))
        {
            problems.Add($"{c.File}: only the first case in order is unlocked; case {c.Id} opens through play.");
        }
    }

    private static void CheckCase(CaseSource c, List<string> problems)
    {
        string at = c.File;
        // The id is padded to two digits: id 7 belongs in case07.yaml and id 12 in case12.yaml.
        // The comparison is case-sensitive.
        string expected = string.Create(CultureInfo.InvariantCulture, $"case{c.Id:00}.yaml");
        if (Path.GetFileName(c.File) != expected)
        {
            problems.Add($"{at}: a case with id {c.Id} belongs in {expected}.");
        }

        if (c.Id <= 0)
        {
            problems.Add($"{at}: id {c.Id} is not a positive number.");
        }

        Text(at, "title", c.Title, problems);
        Text(at, "desc", c.Desc, problems);
        Text(at, "explanation", c.Explanation, problems);
        // Paragraphs are counted only when both languages have text, so a missing story gives one
        // problem and not a paragraph count of 0 as well.
        if (Text(at, "story", c.Story, problems))
        {
            Paragraphs(at, "en", c.Story.En, problems);
            Paragraphs(at, "zh", c.Story.Zh, problems);
        }

        if (c.Suspects.Count is < MinSuspects or > MaxSuspects)
        {
            problems.Add($"{at}: {c.Suspects.Count} suspects; a case has {MinSuspects} or {MaxSuspects}.");
        }

        if (c.Culprit < 1 || c.Culprit > c.Suspects.Count)
        {
            problems.Add($"{at}: culprit {c.Culprit} is not between 1 and {c.Suspects.Count}.");
        }

        // Role ids are list positions counted from 1, so index 0 is suspect 1.
        for (int i = 0; i < c.Suspects.Count; i++)
        {
            CheckSuspect(c, i + 1, c.Suspects[i], problems);
        }

        CheckGuilt(c, problems);

        if (c.Clues.Count is < MinClues or > MaxClues)
        {
            problems.Add($"{at}: {c.Clues.Count} clues; the chain has {MinClues} to {MaxClues} steps.");
        }

        for (int i = 0; i < c.Clues.Count; i++)
        {
            var clue = c.Clues[i];
            string where = $"{at}: clue {i + 1}";
            Text(where, "ask", clue.Ask, problems);
            if (string.IsNullOrWhiteSpace(clue.Reveals))
            {
                problems.Add($"{where}: says nothing under reveals.");
            }

            // FindSuspect returns null outside 1 to the suspect count. The topic is looked up only
            // on a suspect that exists, so a wrong number gives one problem, not two.
            var suspect = c.FindSuspect(clue.Suspect);
            if (suspect is null)
            {
                problems.Add($"{where}: suspect {clue.Suspect} is not between 1 and {c.Suspects.Count}.");
            }
            else if (suspect.FindTopic(clue.Topic) is null)
            {
                problems.Add($"{where}: suspect {clue.Suspect} has no topic '{clue.Topic}'.");
            }
        }

        // Counts the clue questions put to each suspect. With 3 clues for one suspect, 3 + 2 spare
        // makes 5, so 5 questions pass and 4 are reported. Groups with an unknown suspect are
        // skipped because the clue loop has reported them.
        foreach (var group in c.Clues.GroupBy(k => k.Suspect))
        {
            if (c.FindSuspect(group.Key) is { } s && group.Count() + SpareQuestions > s.Questions)
            {
                problems.Add($"{at}: suspect {group.Key} allows {s.Questions} questions; the chain needs {group.Count()} of them and {SpareQuestions} to spare.");
            }
        }
    }

    private static void CheckSuspect(CaseSource c, int roleId, SuspectSource s, List<string> problems)
    {
        string at = $"{c.File}: suspect {roleId}";
        Text(at, "name", s.Name, problems);
        Text(at, "persona", s.Persona, problems);
        if (s.Reminder is not null)
        {
            Text(at, "reminder", s.Reminder, problems);
        }

        if (s.Questions < 1)
        {
            problems.Add($"{at}: questions {s.Questions}; a suspect answers at least one.");
        }

        // Topic ids need to be unique within one suspect only, since clues and hints look them up
        // through that suspect's FindTopic, which returns the first match.
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var t in s.Topics)
        {
            string where = $"{at}: topic '{t.Id}'";
            if (string.IsNullOrWhiteSpace(t.Id) || !ids.Add(t.Id))
            {
                problems.Add($"{where}: the id is empty or used twice.");
            }

            // A kind is either a plain word or "suspect:" with a number. "suspect:two" fails here
            // because OtherSuspect gives null; "suspect:2" gets past this test and is then refused
            // below if it stands on suspect 2 or the case has fewer than two suspects.
            if (!PlainKinds.Contains(t.Kind) && OtherSuspect(t.Kind) is null)
            {
                problems.Add($"{where}: kind '{t.Kind}' is not one of {string.Join(", ", PlainKinds)} or suspect:<roleId>.");
            }
            else if (OtherSuspect(t.Kind) is int other && (other == roleId || other < 1 || other > c.Suspects.Count))
            {
                problems.Add($"{where}: kind '{t.Kind}' names no other suspect of the case.");
            }

            Words(where, "triggers", t.Triggers, problems);
            // The counts must match between the languages as well as lie in range: 2 en and 2 zh
            // pass, 2 en and 1 zh do not.
            if (t.Answers.En.Count is < 1 or > MaxAnswerVariants || t.Answers.En.Count != t.Answers.Zh.Count)
            {
                problems.Add($"{where}: answers need 1 to {MaxAnswerVariants} variants, as many in en ({t.Answers.En.Count}) as in zh ({t.Answers.Zh.Count}).");
            }

            if (t.Answers.En.Concat(t.Answers.Zh).Any(string.IsNullOrWhiteSpace))
            {
                problems.Add($"{where}: an answer is empty.");
            }

            // Lie is an author's flag; the check compares it with the culprit's role id and does
            // not read the answer text.
            if (t.Lie && roleId != c.Culprit)
            {
                problems.Add($"{where}: only the culprit lies; an innocent suspect tells the truth about the crime.");
            }
        }

        CheckConversation(c, roleId, s, problems);

        foreach (var kind in RequiredKinds)
        {
            if (!s.Topics.Any(t => t.Kind == kind))
            {
                problems.Add($"{at}: no topic of kind '{kind}'.");
            }
        }

        // Every suspect must have something to say about each of the others: in a case of three,
        // suspect 2 needs topics of kind "suspect:1" and "suspect:3".
        for (int other = 1; other <= c.Suspects.Count; other++)
        {
            string kind = string.Create(CultureInfo.InvariantCulture, $"suspect:{other}");
            if (other != roleId && !s.Topics.Any(t => t.Kind == kind))
            {
                problems.Add($"{at}: no topic of kind '{kind}'.");
            }
        }

        if (s.Deflections.Count is < 2 or > 3)
        {
            problems.Add($"{at}: {s.Deflections.Count} deflections; a suspect has 2 or 3.");
        }

        foreach (var d in s.Deflections)
        {
            Text(at, "deflection", d.Text, problems);
            // A hint is optional, but one that is given must be the id of a topic of this same
            // suspect.
            if (d.Hint is not null && s.FindTopic(d.Hint) is null)
            {
                problems.Add($"{at}: a deflection hints at the missing topic '{d.Hint}'.");
            }
        }
    }

    /// <summary>
    /// What the brain needs to listen: triggers a player can type, every act in both languages, a second variant and
    /// a follow-up for every clue topic, and a cornered line where the culprit lies. Problems name the line.
    /// </summary>
    private static void CheckConversation(CaseSource c, int roleId, SuspectSource s, List<string> problems)
    {
        var suspectLine = SourceLines.Find(c.File, s.Name.En);
        string at = $"{SourceLines.At(c.File, suspectLine)}: suspect {roleId}";
        foreach (var t in s.Topics)
        {
            var topicLine = SourceLines.Find(c.File, "id: " + t.Id, suspectLine);
            // Covers the words of all three sources: triggers, synonyms and cornered triggers. The
            // last two are optional, so a null list counts as empty.
            foreach (var w in t.Triggers.En.Concat(t.Triggers.Zh).Concat(t.Synonyms?.En ?? []).Concat(t.Synonyms?.Zh ?? [])
                         .Concat(t.Cornered?.Triggers.En ?? []).Concat(t.Cornered?.Triggers.Zh ?? []))
            {
                if (!new TriggerMatcher(w).CanMatch)
                {
                    problems.Add($"{SourceLines.At(c.File, SourceLines.Find(c.File, w, topicLine))}: suspect {roleId} topic '{t.Id}': the trigger \"{w}\" cannot match anything a player types.");
                }
            }

            var where = $"{SourceLines.At(c.File, topicLine)}: suspect {roleId} topic '{t.Id}'";
            // These extra demands go by the topic's kind, so topics of kind "other" or
            // "suspect:<roleId>" may have a single answer and no follow-ups.
            if (RequiredKinds.Contains(t.Kind))
            {
                if (t.Answers.En.Count < 2)
                {
                    problems.Add($"{where}: a clue topic needs at least 2 answer variants, for when it is asked again.");
                }

                // The null test comes first because Followups is optional; the message then shows
                // 0 for both languages.
                if (t.Followups is null || t.Followups.En.Count == 0 || t.Followups.En.Count != t.Followups.Zh.Count)
                {
                    problems.Add($"{where}: a clue topic needs follow-up lines, as many in en ({t.Followups?.En.Count ?? 0}) as in zh ({t.Followups?.Zh.Count ?? 0}).");
                }
            }

            // A cornered block is checked wherever it is written, even on a topic that is no lie.
            // Only a lie is required to have one.
            if (t.Cornered is { } cornered)
            {
                if (cornered.Triggers.En.Count == 0 || cornered.Triggers.Zh.Count == 0)
                {
                    problems.Add($"{where}: cornered needs triggers in en and zh.");
                }

                if (cornered.Answers.En.Count == 0 || cornered.Answers.En.Count != cornered.Answers.Zh.Count)
                {
                    problems.Add($"{where}: cornered needs answers, as many in en as in zh.");
                }
            }
            else if (t.Lie)
            {
                problems.Add($"{where}: a lie needs a cornered line, for when the player puts the fact that breaks it.");
            }
        }

        // Without an acts block, a fresh ActsSource yields every act with null lines, so each act
        // is reported as missing by name.
        foreach (var (act, lines) in s.Acts?.All() ?? new ActsSource().All())
        {
            // When both languages are missing the message names only en, so zh shows up on the
            // next run, once en is written.
            if (lines is null || lines.En.Count == 0 || lines.Zh.Count == 0)
            {
                problems.Add($"{at}: no '{act}' lines in {(lines is null || lines.En.Count == 0 ? "en" : "zh")}; every suspect answers every act in both languages.");
            }
            else if (lines.En.Count != lines.Zh.Count || lines.En.Count > MaxAnswerVariants || lines.En.Concat(lines.Zh).Any(string.IsNullOrWhiteSpace))
            {
                problems.Add($"{at}: '{act}' needs 1 to {MaxAnswerVariants} lines, as many in en ({lines.En.Count}) as in zh ({lines.Zh.Count}), none empty.");
            }
        }
    }

    /// <summary>
    /// Looks in everything any suspect can say, the culprit included, for a sentence that gives the
    /// solution away.
    /// </summary>
    private static void CheckGuilt(CaseSource c, List<string> problems)
    {
        // A culprit number outside the list has no name to search for, and CheckCase has already
        // reported it.
        if (c.FindSuspect(c.Culprit) is not { } culprit)
        {
            return;
        }

        var names = GuiltCheck.NameForms(culprit);
        for (int i = 0; i < c.Suspects.Count; i++)
        {
            var s = c.Suspects[i];
            // Gathers answers, follow-ups, cornered answers, act lines and deflections, each with
            // a label for the message. A new kind of spoken line must be added here, or it goes
            // unchecked.
            var said = s.Topics.SelectMany(t => t.Answers.En.Concat(t.Answers.Zh).Select(a => (Where: $"topic '{t.Id}'", Text: a)))
                .Concat(s.Topics.SelectMany(t => (t.Followups?.En ?? []).Concat(t.Followups?.Zh ?? []).Select(a => (Where: $"topic '{t.Id}' follow-up", Text: a))))
                .Concat(s.Topics.SelectMany(t => (t.Cornered?.Answers.En ?? []).Concat(t.Cornered?.Answers.Zh ?? []).Select(a => (Where: $"topic '{t.Id}' cornered", Text: a))))
                .Concat((s.Acts?.All() ?? []).Where(a => a.Lines is not null).SelectMany(a => a.Lines!.En.Concat(a.Lines.Zh).Select(l => (Where: $"act '{a.Act}'", Text: l))))
                .Concat(s.Deflections.SelectMany(d => new[] { ("a deflection", d.Text.En), ("a deflection", d.Text.Zh) }));
            foreach (var (where, text) in said)
            {
                // Find gives the offending sentence or null, so a text adds at most one problem.
                if (GuiltCheck.Find(text, names) is { } sentence)
                {
                    problems.Add($"{c.File}: suspect {i + 1} {where}: names the culprit as guilty or confesses: \"{sentence}\".");
                }
            }
        }
    }

    /// <summary>Plays the chain as a player would, one conversation per suspect, through the server's own matcher.</summary>
    private static void CheckClues(CaseSource c, List<string> problems)
    {
        // Works on the built knowledge entry rather than the authored case. The null-forgiving
        // lookups below rely on CheckCase having confirmed each clue's suspect and topic.
        var entry = KnowledgeBuilder.ToEntry(c);
        var knowledge = new CaseKnowledge { Cases = [entry] };
        foreach (var problem in knowledge.Validate())
        {
            problems.Add($"{c.File}: {problem}.");
        }

        var brain = new EmbeddedBrain(knowledge, TimeSpan.Zero);
        foreach (var language in new[] { ReplyLanguage.English, ReplyLanguage.Chinese })
        {
            // Made anew for each language, so the English run leaves nothing behind in the Chinese
            // one. The key is the role id, which gives each suspect a separate conversation.
            var contexts = new Dictionary<int, List<string>>();
            for (int i = 0; i < c.Clues.Count; i++)
            {
                var clue = c.Clues[i];
                var suspect = entry.FindSuspect(clue.Suspect)!;
                // The first clue for a suspect creates and stores an empty conversation; later
                // clues for the same suspect continue the stored list.
                var context = contexts.TryGetValue(clue.Suspect, out var seen) ? seen : contexts[clue.Suspect] = [];
                string ask = language == ReplyLanguage.Chinese ? clue.Ask.Zh : clue.Ask.En;
                string answer = brain.Compose(new ChatQuestion(entry, suspect, ask, language, context));
                var topic = suspect.FindTopic(clue.Topic)!;
                // Any variant of the topic's answers in this language will do, since a topic may
                // have up to three. An answer from another topic, or a deflection, is a problem.
                if (!topic.Answers.Get(language).Contains(answer))
                {
                    problems.Add($"{c.File}: clue {i + 1} ({(language == ReplyLanguage.Chinese ? "zh" : "en")}): \"{ask}\" is not answered by topic '{clue.Topic}' but with \"{answer}\".");
                }

                // Added after the question is answered, so the brain gets only earlier exchanges
                // as context. The answer it really gave is recorded even when it was the wrong
                // one, and later clues are played on top of that. The player's prefix is the same
                // in both languages.
                context.Add("玩家:" + ask);
                context.Add(suspect.Name.Get(language) + ":" + answer);
            }
        }
    }

    /// <summary>
    /// Checks both directions: every key named in the game's constants must be present, and every
    /// key present must be well formed, including keys the constants do not name.
    /// </summary>
    private static void CheckInterface(ContentSources sources, List<string> problems)
    {
        string at = sources.InterfaceFile;
        foreach (var key in RequiredInterfaceKeys())
        {
            if (!sources.Interface.ContainsKey(key))
            {
                problems.Add($"{at}: the key '{key}' that the screens use has no translation.");
            }
        }

        foreach (var (key, text) in sources.Interface)
        {
            // Case texts get their keys from the case files, so a key written by hand under this
            // prefix is refused.
            if (key.StartsWith(CaseKeys.Prefix, StringComparison.Ordinal))
            {
                problems.Add($"{at}: key '{key}': keys under '{CaseKeys.Prefix}' are built from the case files.");
            }

            Text($"{at}: key '{key}'", "text", text, problems);
            // Keys outside FormatArguments need no particular argument, but the comparison of en
            // and zh below still applies to them.
            var needed = FormatArguments.TryGetValue(key, out var args) ? args : [];
            foreach (var (lang, value) in new[] { ("en", text.En), ("zh", text.Zh) })
            {
                var present = Placeholder().Matches(value).Select(m => m.Value).Distinct().ToList();
                foreach (var arg in needed.Where(a => !present.Contains(a)))
                {
                    problems.Add($"{at}: key '{key}' ({lang}) lacks the argument {arg}.");
                }
            }

            // Compared as sets, so order and repetition are free: "{0} of {1}" matches a
            // translation that puts {1} before {0}, while one that drops {1} is reported.
            var en = Placeholder().Matches(text.En).Select(m => m.Value).ToHashSet();
            var zh = Placeholder().Matches(text.Zh).Select(m => m.Value).ToHashSet();
            if (!en.SetEquals(zh))
            {
                problems.Add($"{at}: key '{key}': en and zh use different arguments.");
            }
        }
    }

    /// <summary>
    /// Reports an absent or blank text in a single line naming the languages concerned, and returns
    /// true only when both are filled. Callers use the result to skip checks that need the text.
    /// </summary>
    private static bool Text(string at, string field, BilingualText? text, List<string> problems)
    {
        if (text is null || !text.IsComplete)
        {
            var missing = text is null ? "en and zh" : string.IsNullOrWhiteSpace(text.En) ? (string.IsNullOrWhiteSpace(text.Zh) ? "en and zh" : "en") : "zh";
            problems.Add($"{at}: {field} lacks its {missing} text.");
            return false;
        }

        return true;
    }

    /// <summary>
    /// Blank entries do not count as words. Unlike answers, the two lists may differ in length,
    /// because triggers are not paired between languages.
    /// </summary>
    private static void Words(string at, string field, BilingualList list, List<string> problems)
    {
        if (list.En.Count(w => !string.IsNullOrWhiteSpace(w)) == 0 || list.Zh.Count(w => !string.IsNullOrWhiteSpace(w)) == 0)
        {
            problems.Add($"{at}: {field} need words in both en and zh.");
        }
    }

    private static void Paragraphs(string at, string lang, string story, List<string> problems)
    {
        // Counts by the same split that SplitParagraphs offers to other callers, so extra blank
        // lines do not raise the number.
        int count = SplitParagraphs(story).Count;
        if (count is < MinParagraphs or > MaxParagraphs)
        {
            problems.Add($"{at}: story ({lang}) has {count} paragraphs; write {MinParagraphs} to {MaxParagraphs}.");
        }
    }

    /// <summary>Paragraphs of a story as written: blocks separated by blank lines.</summary>
    public static List<string> SplitParagraphs(string story) => BlankLine().Split(story.ReplaceLineEndings("\n").Trim())
        .Select(p => p.Trim()).Where(p => p.Length > 0).ToList();

    /// <summary>
    /// Gives the role id from a kind such as "suspect:2", or null for any other kind. Only digits
    /// may follow the colon, so "suspect:-1" gives null; "suspect:0" gives 0, which the caller's
    /// range check refuses.
    /// </summary>
    private static int? OtherSuspect(string kind) =>
        kind.StartsWith("suspect:", StringComparison.Ordinal)
        && int.TryParse(kind.AsSpan("suspect:".Length), NumberStyles.None, CultureInfo.InvariantCulture, out int id) ? id : null;

    /// <summary>
    /// Matches a number in braces and nothing else: "{0}" counts as an argument, "{name}" and
    /// "{0:N1}" do not.
    /// </summary>
    [GeneratedRegex(@"\{\d+\}")]
    private static partial Regex Placeholder();

    /// <summary>
    /// A line holding only spaces or tabs also separates paragraphs. The pattern knows "\n" alone,
    /// so SplitParagraphs must normalize line endings first. Several blank lines in a row can leave
    /// empty pieces, which it drops.
    /// </summary>
    [GeneratedRegex(@"\n[ \t]*\n")]
    private static partial Regex BlankLine();
}
