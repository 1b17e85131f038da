using Kestrel.Procedure;

public sealed class DramaRoleSelectViewVo : DramaViewVo
{
    public ProcedureInterrogate? ProcedureInterrogate;
}
