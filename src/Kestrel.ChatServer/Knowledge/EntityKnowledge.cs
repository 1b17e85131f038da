namespace Kestrel.ChatServer.Knowledge;

/// <summary>
/// Something of the case a question can name: a person (id "suspect:&lt;roleId&gt;"), the victim (id "victim"), or an
/// object, place or time; with every word that names it in either language.
/// </summary>
public sealed class EntityKnowledge
{
    public const string Person = "person";
    public const string Victim = "victim";

    /// <summary>person, victim, object, place or time.</summary>
    public string Kind { get; set; } = string.Empty;

    public string Id { get; set; } = string.Empty;
    public LocalizedList Terms { get; set; } = new();
}
