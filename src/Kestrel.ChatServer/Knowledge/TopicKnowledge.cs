namespace Kestrel.ChatServer.Knowledge;

/// <summary>One thing a suspect can talk about, the words that bring it up and what they say about it.</summary>
public sealed class TopicKnowledge
{
    public string Id { get; set; } = string.Empty;

    /// <summary>alibi, relation, saw, heard, timeline, scene, weapon, suspect:&lt;roleId&gt;, secret, motive, deflection...</summary>
    public string Kind { get; set; } = string.Empty;

    public LocalizedList Triggers { get; set; } = new();

    /// <summary>Weaker trigger words: other ways a player may say the same thing.</summary>
    public LocalizedList Synonyms { get; set; } = new();

    /// <summary>Answer variants; the same index in both languages says the same thing.</summary>
    public LocalizedList Answers { get; set; } = new();

    /// <summary>The culprit's lie, in hand-written knowledge only: the shipped knowledge carries no lie marks.</summary>
    public bool? Lie { get; set; }

    /// <summary>Lines that go deeper when the player follows the topic up, told in order.</summary>
    public LocalizedList Followups { get; set; } = new();

    /// <summary>What breaks this account when the player confronts the suspect with it; optional.</summary>
    public CorneredKnowledge? Cornered { get; set; }

    /// <summary>Sample questions for the matcher, never said.</summary>
    public LocalizedList Examples { get; set; } = new();
}
