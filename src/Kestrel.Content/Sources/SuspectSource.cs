namespace Kestrel.Content.Sources;

/// <summary>A suspect as an author writes them; the role id is the position in the case's list.</summary>
public sealed class SuspectSource
{
    public BilingualText Name { get; set; } = new();
    public int Questions { get; set; }
    public BilingualText Persona { get; set; } = new();
    public BilingualText? Reminder { get; set; }
    public List<TopicSource> Topics { get; set; } = [];
    public List<DeflectionSource> Deflections { get; set; } = [];

    /// <summary>How the others and the player refer to this suspect besides the name ("the niece", "船夫").</summary>
    public BilingualList? Aliases { get; set; }

    public ActsSource? Acts { get; set; }

    public PortraitSource? Portrait { get; set; }

    public TopicSource? FindTopic(string id) => Topics.FirstOrDefault(t => t.Id == id);
}
