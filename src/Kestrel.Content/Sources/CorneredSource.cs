namespace Kestrel.Content.Sources;

/// <summary>
/// What a suspect says when the player confronts their account with the fact that breaks it: the words of that
/// fact (as the player would put it) and the lines that answer it.
/// </summary>
public sealed class CorneredSource
{
    public BilingualList Triggers { get; set; } = new();
    public BilingualList Answers { get; set; } = new();
}
