/*
 * Pairs the inherited case id with a ProcedureAnswer, null until assigned.
 */
using Kestrel.Procedure;

namespace Kestrel.UI.Vo;

public sealed class DramaAnswerViewVo : DramaViewVo
{
    public ProcedureAnswer? ProcedureAnswer;
}
