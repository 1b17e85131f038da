using Kestrel.Procedure;

public sealed class DramaAnswerViewVo : DramaViewVo
{
    public ProcedureAnswer? ProcedureAnswer;
}
