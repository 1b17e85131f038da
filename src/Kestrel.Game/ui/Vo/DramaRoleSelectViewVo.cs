/*
 * Pairs the inherited case id with a ProcedureInterrogate, null until assigned.
 */
using Kestrel.Procedure;

namespace Kestrel.UI.Vo;

public sealed class DramaRoleSelectViewVo : DramaViewVo
{
    public ProcedureInterrogate? ProcedureInterrogate;
}
