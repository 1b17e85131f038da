using Kestrel.Procedure;

namespace Kestrel.UI.Vo;

public sealed class DramaResultViewVo : DramaViewVo
{
    /// <summary>The case was solved.</summary>
    public bool Result;

    /// <summary>Role id of the suspect the player named.</summary>
    public int Option;

    public ProcedureResult? ProcedureResult;
}
