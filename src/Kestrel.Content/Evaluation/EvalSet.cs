namespace Kestrel.Content.Evaluation;

/// <summary>One case's question set, as written in <c>eval/caseNN.yaml</c>.</summary>
public sealed class EvalSet
{
    public int Case { get; set; }
    public List<EvalQuestion> Questions { get; set; } = [];
}
