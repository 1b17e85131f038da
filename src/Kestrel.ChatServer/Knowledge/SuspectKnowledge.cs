namespace Kestrel.ChatServer.Knowledge;

/// <summary>One suspect: who they are, what they know and how they dodge.</summary>
public sealed class SuspectKnowledge
{
    /// <summary>Position in the case's suspect list, counted from 1.</summary>
    public int RoleId { get; set; }

    public LocalizedText Name { get; set; } = new();

    /// <summary>Age, role and manner of speech, for the language-model prompt.</summary>
    public LocalizedText Persona { get; set; } = new();

    public List<TopicKnowledge> Topics { get; set; } = [];

    public List<DeflectionKnowledge> Deflections { get; set; } = [];

    /// <summary>How this suspect starts a repeated answer ("I told you already:"); a plain default otherwise.</summary>
    public LocalizedText? Reminder { get; set; }

    /// <summary>Other ways to refer to this suspect ("the niece", "船夫").</summary>
    public LocalizedList Aliases { get; set; } = new();

    /// <summary>Lines for greetings, accusations, pressure and the other acts, by <see cref="DiscourseActs"/> name.</summary>
    public Dictionary<string, LocalizedList> Acts { get; set; } = new(StringComparer.Ordinal);

    public TopicKnowledge? FindTopic(string id)
    {
        foreach (var t in Topics)
        {
            if (t.Id == id)
            {
                return t;
            }
        }

        return null;
    }
}
