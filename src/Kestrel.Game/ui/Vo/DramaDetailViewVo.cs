using Kestrel.Procedure;

public sealed class DramaDetailViewVo : DramaViewVo
{
    public ProcedureDramaDetail? ProcedureDramaDetail;
}
