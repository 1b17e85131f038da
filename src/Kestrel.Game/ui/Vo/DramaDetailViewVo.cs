/*
 * Pairs the inherited case id with a ProcedureDramaDetail, null until assigned.
 */
using Kestrel.Procedure;

namespace Kestrel.UI.Vo;

public sealed class DramaDetailViewVo : DramaViewVo
{
    public ProcedureDramaDetail? ProcedureDramaDetail;
}
