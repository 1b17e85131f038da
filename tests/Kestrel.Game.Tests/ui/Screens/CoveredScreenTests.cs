/*
 * Checks what the renderer emits, not which objects are active: it opens the case list, the chat
 * over it and then a popup, and compares the texts on the screens with the text commands built for
 * the frame. Labels gives what a screen would show, Drawn what is really drawn.
 */
using Kestrel.Engine.Rendering;
using Kestrel.Engine.UI;
using Kestrel.Procedure;
using Kestrel.UI;
using Kestrel.UI.Screens;
using Kestrel.UI.Templates;
using Kestrel.UI.Vo;
using Kestrel.Utils;

namespace Kestrel.Game.Tests.ui.Screens;

/// <summary>A screen wholly under an opaque one is not drawn; under a popup's translucent backdrop it still is.</summary>
public sealed class CoveredScreenTests
{
    private static HashSet<string> Labels(BaseView view)
    {
        var texts = new List<Text>();
        view.GameObject.GetComponentsInChildren(false, texts);
        return texts.Select(t => t.Content).Where(s => s.Length > 0).ToHashSet();
    }

    /// <summary>
    /// Build must run first, since the commands describe the scene as of that call.
    /// </summary>
    private static HashSet<string> Drawn(UIRenderer renderer, ScreenScene scene)
    {
        renderer.Build(scene.World);
        var drawn = new HashSet<string>();
        foreach (var c in renderer.Commands.Commands)
        {
            if (c.Kind == RenderCommandKind.Text)
            {
                drawn.Add(c.Text!);
            }
        }

        return drawn;
    }

    [Fact]
    public void The_case_list_under_the_chat_is_not_drawn_but_the_chat_under_a_popup_is()
    {
        using var scene = new ScreenScene();
        scene.Resource.RegisterTemplate(AssetUtil.GetUIFormAsset("Popup/" + DramaChatView.NetworkErrorPopup + "Real"), NetworkErrorPopupTemplate.Template);
        var renderer = new UIRenderer();
        var list = scene.Open<MainView>(ProcedureMain.MainViewAsset, null);
        scene.Step(60);
        var listLabels = Labels(list);
        Assert.NotEmpty(listLabels.Intersect(Drawn(renderer, scene))); // the case list shows on its own

        var chat = scene.Open<DramaChatView>(ProcedureChat.ChatViewAsset, new DramaChatViewVo { DramaId = 1, RoleId = 2, RoleName = "Case/1/Role/2/Name" });
        scene.Step(60);
        var chatLabels = Labels(chat);
        var drawn = Drawn(renderer, scene);
        Assert.Contains(chat._txtTitle.Content, drawn);
        // Texts are compared by content, so those the chat shows too are taken out first;
        // otherwise a shared word would look like a piece of the list.
        Assert.Empty(listLabels.Except(chatLabels).Intersect(drawn)); // nothing of the covered list

        scene.UI.OpenPopup(DramaChatView.NetworkErrorPopup + "Real", null);
        scene.Step(60);
        drawn = Drawn(renderer, scene);
        Assert.Contains(chat._txtTitle.Content, drawn); // the dim lets the chat show through
        Assert.Empty(listLabels.Except(chatLabels).Intersect(drawn));
    }
}
