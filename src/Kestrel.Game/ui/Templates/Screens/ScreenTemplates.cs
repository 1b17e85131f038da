/*
 * Pairs the asset name each procedure declares for its view with the template that builds that
 * view, then hands the pairs to a resource component in table order.
 */
using Kestrel.Engine;
using Kestrel.Framework.Resource;
using Kestrel.Procedure;
using Kestrel.Utils;

namespace Kestrel.UI.Templates.Screens;

/// <summary>The six case screens' templates under their form asset names.</summary>
public static class ScreenTemplates
{
    public static IReadOnlyList<(string Asset, ObjectTemplate Template)> All { get; } =
    [
        (ProcedureMain.MainViewAsset, MainViewTemplate.Screen),
        (ProcedureDramaDetail.DetailViewAsset, DramaDetailViewTemplate.Screen),
        (ProcedureInterrogate.RoleSelectViewAsset, DramaRoleSelectViewTemplate.Screen),
        (ProcedureChat.ChatViewAsset, DramaChatViewTemplate.Screen),
        (ProcedureAnswer.AnswerViewAsset, DramaAnswerViewTemplate.Screen),
        (ProcedureResult.ResultViewAsset, DramaResultViewTemplate.Screen),
    ];

    public static void Register(ResourceComponent resource)
    {
        ArgumentNullException.ThrowIfNull(resource);
        foreach (var (asset, template) in All)
        {
            // The table holds bare asset names, so each goes through AssetUtil first; the template
            // is registered under the resulting form asset name.
            resource.RegisterTemplate(AssetUtil.GetUIFormAsset(asset), template);
        }
    }
}
