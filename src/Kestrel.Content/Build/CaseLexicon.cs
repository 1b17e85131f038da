using Kestrel.ChatServer.Brains;
using Kestrel.ChatServer.Knowledge;
using Kestrel.Content.Sources;

namespace Kestrel.Content.Build;

/// <summary>
/// The entities a question can name, derived from a case: each suspect (full name, its parts, their aliases and
/// the words the other suspects' topics about them are found by), the victim, and the authored objects, places
/// and times.
/// </summary>
public static class CaseLexicon
{
    public static List<EntityKnowledge> Build(CaseSource source)
    {
        var lexicon = new List<EntityKnowledge>();
        for (var i = 0; i < source.Suspects.Count; i++)
        {
            var roleId = i + 1;
            var suspect = source.Suspects[i];
            var terms = new LocalizedList();
            AddName(terms, suspect.Name);
            AddAll(terms, suspect.Aliases);
            // without authored aliases, what the others' topics about this suspect are found by stands in for them
            foreach (var other in suspect.Aliases is null ? source.Suspects : [])
            {
                foreach (var t in other.Topics)
                {
                    if (t.Kind == $"suspect:{roleId}")
                    {
                        AddAll(terms, t.Triggers);
                    }
                }
            }

            lexicon.Add(new EntityKnowledge { Kind = EntityKnowledge.Person, Id = $"suspect:{roleId}", Terms = terms });
        }

        if (source.Victim is { } victim)
        {
            var terms = new LocalizedList();
            AddName(terms, victim.Name);
            AddAll(terms, victim.Aliases);
            lexicon.Add(new EntityKnowledge { Kind = EntityKnowledge.Victim, Id = "victim", Terms = terms });
        }

        foreach (var e in source.Lexicon)
        {
            var terms = new LocalizedList();
            AddAll(terms, e.Terms);
            lexicon.Add(new EntityKnowledge { Kind = e.Kind, Id = e.Id, Terms = terms });
        }

        return lexicon;
    }

    /// <summary>"Clara Moss" gives "Clara Moss", "Clara" and "Moss"; "克拉拉·莫斯" gives itself, "克拉拉" and "莫斯".</summary>
    private static void AddName(LocalizedList terms, BilingualText name)
    {
        foreach (var part in CaseIndex.NameParts(new LocalizedText { En = name.En, Zh = name.Zh }))
        {
            Add(part.Any(TextTerms.IsCjk) ? terms.Zh : terms.En, part);
        }
    }

    private static void AddAll(LocalizedList terms, BilingualList? words)
    {
        if (words is null)
        {
            return;
        }

        foreach (var w in words.En)
        {
            Add(terms.En, w.Trim());
        }

        foreach (var w in words.Zh)
        {
            Add(terms.Zh, w.Trim());
        }
    }

    private static void Add(List<string> list, string word)
    {
        if (word.Length > 0 && !list.Contains(word, StringComparer.OrdinalIgnoreCase))
        {
            list.Add(word);
        }
    }
}
