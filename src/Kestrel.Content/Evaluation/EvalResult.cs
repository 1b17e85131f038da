namespace Kestrel.Content.Evaluation;

/// <summary>What the brain answered to one labelled question.</summary>
public sealed record EvalResult(int Case, EvalQuestion Question, string Label, string Answer)
{
    public bool Hit => Label == Question.Expect || Question.Accept.Contains(Label);
}
