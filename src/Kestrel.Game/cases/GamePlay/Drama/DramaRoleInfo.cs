namespace Kestrel.GamePlay.Drama;

/// <summary>One suspect of a case and the questions they still answer.</summary>
public sealed class DramaRoleInfo
{
    /// <summary>Position in the case's suspect list, counted from 1.</summary>
    public int RoleId;

    public int DramaId;

    /// <summary>Localization key of the suspect's name.</summary>
    public string RoleName = string.Empty;

    /// <summary>Questions left; never below 0.</summary>
    public int ChatCount;
}
