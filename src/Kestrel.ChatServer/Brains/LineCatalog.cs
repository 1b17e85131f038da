using Kestrel.ChatServer.Knowledge;

namespace Kestrel.ChatServer.Brains;

/// <summary>
/// Every authored line of a suspect under a key ("topic:alibi:0", "followup:alibi:1", "cornered:alibi:0",
/// "act:greeting:1", "deflect:0"), in both languages, so a reply in the context can be recognised.
/// </summary>
public sealed class LineCatalog
{
    private readonly List<(string Text, string Key)> _lines = [];

    public LineCatalog(SuspectKnowledge s)
    {
        foreach (var t in s.Topics)
        {
            AddAll("topic:" + t.Id, t.Answers);
            AddAll("followup:" + t.Id, t.Followups);
            if (t.Cornered is not null)
            {
                AddAll("cornered:" + t.Id, t.Cornered.Answers);
            }
        }

        foreach (var (act, lines) in s.Acts)
        {
            AddAll("act:" + act, lines);
        }

        for (var i = 0; i < s.Deflections.Count; i++)
        {
            Add("deflect:" + i, s.Deflections[i].Text.En);
            Add("deflect:" + i, s.Deflections[i].Text.Zh);
        }

        // longest first, so a line that holds a shorter one is recognised as itself
        _lines.Sort((a, b) => b.Text.Length.CompareTo(a.Text.Length));
    }

    /// <summary>The keys of the authored lines a reply holds: usually one, a reminder and its line at most.</summary>
    public IEnumerable<string> Identify(string reply)
    {
        var rest = reply;
        foreach (var (text, key) in _lines)
        {
            if (rest.Contains(text, StringComparison.Ordinal))
            {
                yield return key;
                rest = rest.Replace(text, "", StringComparison.Ordinal);
            }
        }
    }

    /// <summary>The topic id of a topic, follow-up or cornered key; null for acts and deflections.</summary>
    public static string? TopicOf(string key)
    {
        var first = key.IndexOf(':');
        var last = key.LastIndexOf(':');
        var kind = key[..first];
        return kind is "topic" or "followup" or "cornered" && last > first ? key[(first + 1)..last] : null;
    }

    private void AddAll(string prefix, LocalizedList list)
    {
        for (var i = 0; i < list.En.Count; i++)
        {
            Add($"{prefix}:{i}", list.En[i]);
        }

        for (var i = 0; i < list.Zh.Count; i++)
        {
            Add($"{prefix}:{i}", list.Zh[i]);
        }
    }

    private void Add(string key, string text)
    {
        if (text.Trim().Length >= 2)
        {
            _lines.Add((text.Trim(), key));
        }
    }
}
