/*
 * Shows one suspect's translated name and portrait, and hands that suspect's role id to the
 * OnChosen callback when the option is tapped. Init has to run first, because Choose reports
 * nothing while no role is set.
 */
using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.GamePlay.Drama;
using Kestrel.Localization;
using Kestrel.UI.Widgets;

namespace Kestrel.UI.Screens;

/// <summary>One suspect to name as the culprit; naming needs a network connection.</summary>
public sealed class AnswerOption : Behaviour
{
    internal Text _txtRoleName = null!;
    internal DramaRoleInfo? _roleInfo;
    internal Portrait? _portrait;

    /// <summary>Called with the role id of the suspect named.</summary>
    public Action<int>? OnChosen { get; set; }

    public DramaRoleInfo? RoleInfo => _roleInfo;

    public void Init(DramaRoleInfo roleInfo)
    {
        _roleInfo = roleInfo;
        _txtRoleName.Content = LocalizationService.GetTranslation(roleInfo.RoleName);
        _portrait?.Show(roleInfo.DramaId, roleInfo.RoleId, roleInfo.RoleName);
    }

    public void Choose()
    {
        // Checked before the callback, so an offline tap opens the network popup and no answer is
        // handed on.
        if (Application.InternetReachability == NetworkReachability.NotReachable)
        {
            GameEntry.UI.OpenPopup(DramaChatView.NetworkErrorPopup, null);
            return;
        }

        if (_roleInfo is not null)
        {
            OnChosen?.Invoke(_roleInfo.RoleId);
        }
    }
}
