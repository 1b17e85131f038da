namespace Kestrel.Content.Sources;

/// <summary>
/// A suspect's lines for what a player does rather than asks about: greet, console, accuse, press, ask whom they
/// suspect, say goodbye, or type something that makes no sense. Each is 1 to 3 variants in both languages.
/// </summary>
public sealed class ActsSource
{
    public BilingualList? Greeting { get; set; }
    public BilingualList? Condolence { get; set; }
    public BilingualList? Accusation { get; set; }
    public BilingualList? Pressure { get; set; }
    public BilingualList? Suspect { get; set; }
    public BilingualList? Goodbye { get; set; }
    public BilingualList? Nonsense { get; set; }

    /// <summary>admits, denies or deflects per act ("accusation: denies"), for the check that no stance is a tell.</summary>
    public Dictionary<string, string>? Stances { get; set; }

    /// <summary>Every act by its knowledge name, missing ones as null.</summary>
    public IEnumerable<(string Act, BilingualList? Lines)> All()
    {
        yield return ("greeting", Greeting);
        yield return ("condolence", Condolence);
        yield return ("accusation", Accusation);
        yield return ("pressure", Pressure);
        yield return ("suspect", Suspect);
        yield return ("goodbye", Goodbye);
        yield return ("nonsense", Nonsense);
    }
}
