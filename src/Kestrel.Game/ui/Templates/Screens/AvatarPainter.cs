using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.Localization;
using Kestrel.UI.Screens;

namespace Kestrel.UI.Templates.Screens;

/// <summary>Gives a suspect card's round avatar the suspect's initial on a colour of their own, once the card is bound.</summary>
internal sealed class AvatarPainter : Behaviour
{
    private Image _avatar = null!;
    private Text _initial = null!;
    private InterrogatedRoleItem _item = null!;
    private Color[] _colors = [];

    public void Set(Image avatar, Text initial, InterrogatedRoleItem item, Color[] colors)
    {
        _avatar = avatar;
        _initial = initial;
        _item = item;
        _colors = colors;
    }

    protected override void Start()
    {
        var role = _item.RoleInfo;
        if (role is null)
        {
            return;
        }

        string name = LocalizationService.GetTranslation(role.RoleName);
        _initial.Content = name.Length > 0 ? char.ToUpperInvariant(name[0]).ToString() : "?";
        _avatar.Color = _colors[(role.RoleId - 1 + _colors.Length) % _colors.Length];
    }
}
