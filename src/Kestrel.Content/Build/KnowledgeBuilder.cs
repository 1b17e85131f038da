/*
 * Rebuilds authored cases as the knowledge objects the chat server loads and turns them into file
 * bytes. ToKnowledge sorts the cases by id and maps each through ToEntry; Serialize then writes
 * the whole set as JSON. ToEntry copies field by field, so a new source field reaches the shipped
 * file once it is copied there by name.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using Kestrel.ChatServer.Knowledge;
using Kestrel.Content.Sources;

namespace Kestrel.Content.Build;

/// <summary>Turns authored cases into the chat server's case knowledge, the very types its loader reads.</summary>
public static class KnowledgeBuilder
{
    public const string FileName = "cases.json";

    /// <summary>
    /// The ignore rule leaves a null Reminder or Cornered out of the file. An empty LocalizedList
    /// is not null, so the rule does not drop it.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        WriteIndented = true,
        // authors read this file: keep Chinese as written
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static CaseEntry ToEntry(CaseSource source)
    {
        // the culprit and the lie marks stay in the sources: the shipped knowledge must not name the answer
        var entry = new CaseEntry { Id = source.Id, Title = Text(source.Title) };
        for (int i = 0; i < source.Suspects.Count; i++)
        {
            var s = source.Suspects[i];
            // The role id is the position in the source list, 1 for the first suspect, so
            // reordering suspects in a source renumbers them.
            entry.Suspects.Add(new SuspectKnowledge
            {
                RoleId = i + 1,
                Name = Text(s.Name),
                Persona = Text(s.Persona),
                Reminder = s.Reminder is null ? null : Text(s.Reminder),
                Topics = s.Topics.Select(t => new TopicKnowledge
                {
                    Id = t.Id,
                    Kind = t.Kind,
                    Triggers = List(t.Triggers),
                    Synonyms = t.Synonyms is null ? new LocalizedList() : List(t.Synonyms),
                    Answers = List(t.Answers),
                    Followups = t.Followups is null ? new LocalizedList() : List(t.Followups),
                    Cornered = t.Cornered is null ? null : new CorneredKnowledge
                    {
                        Triggers = List(t.Cornered.Triggers),
                        Answers = List(t.Cornered.Answers),
                    },
                    Examples = t.Examples is null ? new LocalizedList() : List(t.Examples),
                }).ToList(),
                Deflections = s.Deflections.Select(d => new DeflectionKnowledge { Text = Text(d.Text), Hint = d.Hint }).ToList(),
                Aliases = s.Aliases is null ? new LocalizedList() : List(s.Aliases),
                Acts = Acts(s.Acts),
            });
        }

        if (source.Victim is { } victim)
        {
            entry.Victim = new VictimKnowledge
            {
                Name = Text(victim.Name),
                Aliases = victim.Aliases is null ? new LocalizedList() : List(victim.Aliases),
            };
        }

        entry.Lexicon = CaseLexicon.Build(source);

        return entry;
    }

    public static CaseKnowledge ToKnowledge(IEnumerable<CaseSource> cases)
    {
        var knowledge = new CaseKnowledge();
        // OrderBy is stable: cases that share an id keep their incoming order, and both stay in
        // the list.
        knowledge.Cases.AddRange(cases.OrderBy(c => c.Id).Select(ToEntry));
        return knowledge;
    }

    /// <summary>The knowledge file's bytes: UTF-8, no byte-order mark, "\n" line ends on every platform.</summary>
    public static byte[] Serialize(CaseKnowledge knowledge)
    {
        // Indented JSON can carry the platform's line ends, so they are unified after serializing.
        // CR and LF inside strings are already escaped by then and keep their form.
        string text = JsonSerializer.Serialize(knowledge, Json).ReplaceLineEndings("\n") + "\n";
        return new System.Text.UTF8Encoding(false).GetBytes(text);
    }

    /// <summary>
    /// An act whose lines are null gets no key, and a null source gives an empty map rather than
    /// null. If an act came up twice, its last lines would stand.
    /// </summary>
    private static Dictionary<string, LocalizedList> Acts(ActsSource? acts)
    {
        var map = new Dictionary<string, LocalizedList>(StringComparer.Ordinal);
        if (acts is null)
        {
            return map;
        }

        foreach (var (act, lines) in acts.All())
        {
            if (lines is not null)
            {
                map[act] = List(lines);
            }
        }

        return map;
    }

    /// <summary>
    /// Neither language may be null here, as both are trimmed.
    /// </summary>
    private static LocalizedText Text(BilingualText t) => new() { En = t.En.Trim(), Zh = t.Zh.Trim() };

    /// <summary>
    /// Spreads each language into a new collection; the items are copied as written, without the
    /// trimming that Text does.
    /// </summary>
    private static LocalizedList List(BilingualList l) => new() { En = [.. l.En], Zh = [.. l.Zh] };
}
