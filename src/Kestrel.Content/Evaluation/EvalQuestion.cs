/*
 * Holds one question with its language, the questions asked before it, the expected label and
 * other labels that also count as hits.
 */
namespace Kestrel.Content.Evaluation;

/// <summary>One labelled question of the question set.</summary>
public sealed class EvalQuestion
{
    public int Suspect { get; set; }
    public string Lang { get; set; } = "en";
    public string Ask { get; set; } = string.Empty;
    public List<string> Context { get; set; } = [];
    public string Expect { get; set; } = string.Empty;
    public List<string> Accept { get; set; } = [];
}
