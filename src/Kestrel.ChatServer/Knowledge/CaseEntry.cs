namespace Kestrel.ChatServer.Knowledge;

/// <summary>One case's knowledge.</summary>
public sealed class CaseEntry
{
    /// <summary>The case table's Id.</summary>
    public int Id { get; set; }

    public LocalizedText Title { get; set; } = new();

    /// <summary>
    /// Role id of the culprit, in hand-written knowledge only: the content build checks with it and leaves it out of
    /// the knowledge it ships. Never sent to a player or a model.
    /// </summary>
    public int? Culprit { get; set; }

    public List<SuspectKnowledge> Suspects { get; set; } = [];

    public VictimKnowledge? Victim { get; set; }

    /// <summary>The people, objects, places and times a question can name, made by the content build.</summary>
    public List<EntityKnowledge> Lexicon { get; set; } = [];

    public SuspectKnowledge? FindSuspect(int roleId)
    {
        foreach (var s in Suspects)
        {
            if (s.RoleId == roleId)
            {
                return s;
            }
        }

        return null;
    }
}
