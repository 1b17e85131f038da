using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.Localization;
using Kestrel.Utils;

namespace Kestrel.UI.Widgets;

/// <summary>
/// A suspect's face: the portrait the content build drew for them, round as an avatar or as a card. Until it has
/// loaded, and for good when the picture is missing, it shows the suspect's initial on a colour of their own.
/// </summary>
public sealed class Portrait : Behaviour
{
    public static readonly Color[] FallbackColors =
    [
        Color.FromHex("#4F7CAC"), Color.FromHex("#A0616A"), Color.FromHex("#6A8E5B"), Color.FromHex("#8A6FB0"), Color.FromHex("#B08A4F"), Color.FromHex("#4FA3A0"),
    ];

    internal Image _image = null!;
    internal Text _initial = null!;
    internal bool _avatar = true;
    internal Sprite? _fallbackSprite;

    // the picture last asked for: a load that finishes after the card was given to someone else is dropped
    private string? _wanted;

    /// <summary>The picture's asset path: "Portrait/avatar3_2.png" or "Portrait/card3_2.png" under the dynamic sprites.</summary>
    public static string AssetPath(int caseId, int roleId, bool avatar)
        => AssetUtil.GetDynamicSpriteAsset(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Portrait/{(avatar ? "avatar" : "card")}{caseId}_{roleId}"), true);

    /// <summary>The fallback's letter: the first letter of the shown name, "?" for none.</summary>
    public static string Initial(string name)
    {
        foreach (char c in name)
        {
            if (char.IsLetterOrDigit(c))
            {
                return char.ToUpperInvariant(c).ToString();
            }
        }

        return "?";
    }

    public static Color FallbackColor(int roleId) => FallbackColors[((roleId - 1) % FallbackColors.Length + FallbackColors.Length) % FallbackColors.Length];

    /// <summary>True once the drawn portrait replaced the fallback.</summary>
    public bool HasPicture { get; private set; }

    /// <summary>A face not to be given away: a question mark on the panel colour.</summary>
    public void ShowUnknown()
    {
        HasPicture = false;
        _wanted = null;
        _image.Sprite = _fallbackSprite;
        _image.Color = Theme.Raised;
        _initial.Content = "?";
        _initial.GameObject.SetActive(true);
    }

    public void Show(int caseId, int roleId, string nameKey)
    {
        HasPicture = false;
        _image.Sprite = _fallbackSprite;
        _image.Color = FallbackColor(roleId);
        _initial.Content = Initial(LocalizationService.GetTranslation(nameKey));
        _initial.GameObject.SetActive(true);
        string path = AssetPath(caseId, roleId, _avatar);
        _wanted = path;
        if (GameEntry.UI is null)
        {
            return;
        }

        GameEntry.UI.LoadSprite(path, Definition.Constant.AssetPriority.PortraitAsset, sprite =>
        {
            if (!ReferenceEquals(path, _wanted))
            {
                return;
            }

            _image.Sprite = sprite;
            _image.Color = Color.White;
            _initial.GameObject.SetActive(false);
            HasPicture = true;
        });
    }
}
