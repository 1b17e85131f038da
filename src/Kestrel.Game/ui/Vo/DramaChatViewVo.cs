using Kestrel.Procedure;

namespace Kestrel.UI.Vo;

public sealed class DramaChatViewVo : DramaViewVo
{
    /// <summary>The suspect questioned.</summary>
    public int RoleId;

    /// <summary>The suspect's name (a localization key).</summary>
    public string RoleName = string.Empty;

    public ProcedureChat? ProcedureChat;
}
