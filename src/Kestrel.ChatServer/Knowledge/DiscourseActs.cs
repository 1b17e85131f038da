namespace Kestrel.ChatServer.Knowledge;

/// <summary>The names of a suspect's act lines: what a player does rather than asks about.</summary>
public static class DiscourseActs
{
    public const string Greeting = "greeting";
    public const string Condolence = "condolence";
    public const string Accusation = "accusation";
    public const string Pressure = "pressure";
    public const string Suspect = "suspect";
    public const string Goodbye = "goodbye";
    public const string Nonsense = "nonsense";

    /// <summary>Every act a suspect must have lines for.</summary>
    public static readonly string[] Required = [Greeting, Condolence, Accusation, Pressure, Suspect, Goodbye, Nonsense];
}
