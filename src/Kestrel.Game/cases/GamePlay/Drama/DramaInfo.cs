namespace Kestrel.GamePlay.Drama;

/// <summary>A case as the player's progress sees it; shared by reference with the screens.</summary>
public sealed class DramaInfo
{
    public int Id;
    public string Title = string.Empty;
    public string Desc = string.Empty;
    public string Content = string.Empty;

    /// <summary>Role id of the culprit.</summary>
    public int Answer;

    public string Reason = string.Empty;
    public bool IsUnlocked;
    public PassState PassState;
    public int Order;

    /// <summary>The suspects in table order.</summary>
    public List<DramaRoleInfo> RoleList = new();
}
