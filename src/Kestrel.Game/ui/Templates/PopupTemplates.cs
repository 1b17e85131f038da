using Kestrel.Engine;
using Kestrel.Framework.Resource;
using Kestrel.UI.Popups;
using Kestrel.Utils;

namespace Kestrel.UI.Templates;

/// <summary>The popups' templates under their asset paths, and the two built-in pages for the built-in data component.</summary>
public static class PopupTemplates
{
    public static IReadOnlyList<(string Popup, ObjectTemplate Template)> Popups { get; } =
    [
        (TipsPopup.PopupName, TipsPopupTemplate.Template),
        (NetworkErrorPopup.PopupName, NetworkErrorPopupTemplate.Template),
        (RatePopup.PopupName, RatePopupTemplate.Template),
        (SettingsPopup.PopupName, SettingsPopupTemplate.Template),
    ];

    /// <summary>Registers every popup so that <c>OpenPopup(name, …)</c> finds it.</summary>
    public static void Register(ResourceComponent resource)
    {
        ArgumentNullException.ThrowIfNull(resource);
        foreach (var (popup, template) in Popups)
        {
            resource.RegisterTemplate(AssetUtil.GetUIFormAsset(UIExtension.PopupPrefix + popup), template);
        }
    }

    /// <summary>Hands the loading page and the forced-update popup to the built-in data component.</summary>
    public static void Install(BuiltinDataComponent builtinData)
    {
        ArgumentNullException.ThrowIfNull(builtinData);
        builtinData.SetTemplates(LoadingPageTemplate.Template, ForceUpdatePopupTemplate.Template);
    }
}
