/*
 * Binds one suspect's data to a card and reports a tap on it to whoever set OnInterrogated. Init
 * stores the role and fills the card, ending with UpdateState, which can be called again later to
 * show a changed question count. The card decides nothing itself: Interrogate just passes the
 * role's id and name on.
 */
using System.Globalization;
using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.GamePlay.Drama;
using Kestrel.Localization;
using Kestrel.UI.Widgets;

namespace Kestrel.UI.Screens;

/// <summary>One suspect to question: name, questions left, and a red dot while the case is unanswered.</summary>
public sealed class InterrogatedRoleItem : Behaviour
{
    public const string ChatCountKey = "UI/Role/ChatCount";

    internal Text _txtRoleName = null!;
    internal Text _txtChatCount = null!;
    internal Text? _txtChatCaption;
    internal GameObject _redPoint = null!;
    internal Portrait? _portrait;
    internal DramaRoleInfo? _roleInfo;

    /// <summary>Called with the role id and the untranslated name key.</summary>
    public Action<int, string>? OnInterrogated { get; set; }

    public DramaRoleInfo? RoleInfo => _roleInfo;

    public void Init(DramaRoleInfo roleInfo, bool showRedPoint)
    {
        _roleInfo = roleInfo;
        _txtRoleName.Content = LocalizationService.GetTranslation(roleInfo.RoleName);
        _redPoint.SetActive(showRedPoint);
        _portrait?.Show(roleInfo.DramaId, roleInfo.RoleId, roleInfo.RoleName);
        UpdateState();
    }

    /// <summary>
    /// Rereads ChatCount from the stored role, so a new count shows without another Init; before
    /// Init it does nothing. Number and caption are set together because the caption's plural form
    /// depends on the count.
    /// </summary>
    public void UpdateState()
    {
        if (_roleInfo is not null)
        {
            _txtChatCount.Content = _roleInfo.ChatCount.ToString(CultureInfo.InvariantCulture);
            if (_txtChatCaption is not null)
            {
                _txtChatCaption.Content = LocalizationService.GetPlural(ChatCountKey, _roleInfo.ChatCount);
            }
        }
    }

    /// <summary>
    /// A tap before Init, or with no handler set, is ignored.
    /// </summary>
    public void Interrogate()
    {
        if (_roleInfo is not null)
        {
            OnInterrogated?.Invoke(_roleInfo.RoleId, _roleInfo.RoleName);
        }
    }
}
