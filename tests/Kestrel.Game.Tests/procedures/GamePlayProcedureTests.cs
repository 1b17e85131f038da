using Kestrel.Engine;
using Kestrel.Framework;
using Kestrel.Framework.Procedure;
using Kestrel.Game.Tests.ui.Screens;
using Kestrel.Procedure;
using Kestrel.UI;
using Kestrel.UI.Common;
using Kestrel.UI.Templates;
using Kestrel.UI.Screens;
using Kestrel.UI.Vo;
using Kestrel.Utils;

namespace Kestrel.Game.Tests.procedures;

/// <summary>The game-play steps walked through the real procedure machine and form manager, screen by screen.</summary>
public sealed class GamePlayProcedureTests : IDisposable
{
    private readonly ScreenScene _scene;
    private readonly ProcedureComponent _procedures;

    public GamePlayProcedureTests()
    {
        _scene = new ScreenScene(new[] { ScreenScene.CaseRow(1, 1, 1, "3,3", 2), ScreenScene.CaseRow(2, 2, 0, "3,3", 1) });
        _procedures = _scene.StartProcedures();
        Settle();
    }

    public void Dispose() => _scene.Dispose();

    /// <summary>What a real screen was opened with.</summary>
    private static object? RecordOf(object? logic) => logic switch
    {
        MainView v => v._procedureMain,
        DramaDetailView v => v._vo,
        DramaRoleSelectView v => v._vo,
        DramaChatView v => v._vo,
        DramaAnswerView v => v._vo,
        DramaResultView v => v._vo,
        _ => null,
    };

    private void Settle() => _scene.Settle();

    private T Current<T>() where T : ProcedureBase
    {
        Settle();
        return Assert.IsType<T>(_procedures.CurrentProcedure);
    }

    /// <summary>The one open screen of the "Default" group and the record it was given.</summary>
    private (string Asset, object? Record) OpenScreen()
    {
        var forms = _scene.UI.GetUIGroup("Default")!.GetAllUIForms();
        var form = Assert.Single(forms);
        return (form.UIFormAssetName, RecordOf(form.Logic));
    }

    private int Data(string key) => _procedures.ProcedureFsm!.GetData<VarInt32>(key)!.Value;

    [Fact]
    public void A_whole_case_from_the_list_to_the_result_and_back_keeps_the_last_choices()
    {
        var main = Current<ProcedureMain>();
        Assert.Same(main, OpenScreen().Record); // the list is given the procedure itself

        main.SelectDrama(1);
        var detail = Current<ProcedureDramaDetail>();
        var detailVo = Assert.IsType<DramaDetailViewVo>(OpenScreen().Record);
        Assert.Equal((1, detail), (detailVo.DramaId, detailVo.ProcedureDramaDetail));
        Assert.True(_scene.Settings.HasSetting("drama_start_flag_1")); // the case was started

        detail.StartInterrogating();
        Current<ProcedureInterrogate>().SelectRole(2, "Case/1/Role/2/Name");
        var chat = Current<ProcedureChat>();
        var chatVo = Assert.IsType<DramaChatViewVo>(OpenScreen().Record);
        Assert.Equal((1, 2, "Case/1/Role/2/Name"), (chatVo.DramaId, chatVo.RoleId, chatVo.RoleName));

        chat.Back();
        Current<ProcedureInterrogate>().Answer();
        Current<ProcedureAnswer>().CheckResult(2);
        var result = Current<ProcedureResult>();
        var resultVo = Assert.IsType<DramaResultViewVo>(OpenScreen().Record);
        Assert.True(resultVo.Result);
        Assert.Equal(2, resultVo.Option);
        Assert.True(_scene.Drama.Select(2)!.IsUnlocked); // settling the answer opened the next case

        result.Back();
        Current<ProcedureMain>();
        Assert.Equal("Assets/Project/UI/UIPrefabs/Main/MainView" + AssetUtil.TemplateExtension, OpenScreen().Asset);
        Assert.Equal((1, 2, 2), (Data("DramaId"), Data("RoleId"), Data("ChosenRoleId")));
        Assert.Equal("Case/1/Role/2/Name", _procedures.ProcedureFsm!.GetData<VarString>("RoleName")!.Value);
    }

    [Fact]
    public void Replaying_the_same_case_from_the_result_starts_it_again_and_shows_a_fresh_detail()
    {
        Current<ProcedureMain>().SelectDrama(1);
        var detail = Current<ProcedureDramaDetail>();
        var firstDetail = OpenScreen();
        detail.StartInterrogating();
        Current<ProcedureInterrogate>().Answer();
        Current<ProcedureAnswer>().CheckResult(1); // wrong
        var result = Current<ProcedureResult>();
        Assert.False(((DramaResultViewVo)OpenScreen().Record!).Result);

        _scene.Drama.EndDrama(_scene.Drama.Select(1)!, false, 1);
        result.GoDrama(1);
        Current<ProcedureDramaDetail>();
        var again = OpenScreen();
        Assert.NotSame(firstDetail.Record, again.Record);
        Assert.Equal(2, _scene.Settings.GetInt("drama_start_count_1"));
    }

    [Fact]
    public void A_form_opened_for_another_procedure_does_not_become_this_procedures_screen()
    {
        Current<ProcedureMain>().SelectDrama(1);
        var detail = Current<ProcedureDramaDetail>();
        // another record type opening in the group must not be taken as the detail screen
        _scene.UI.OpenUI("Main/DramaAnswerView", "Default", false, false, new DramaAnswerViewVo { DramaId = 1 });
        Settle();
        detail.Back();
        Current<ProcedureMain>();
        var open = _scene.UI.GetUIGroup("Default")!.GetAllUIForms().Select(f => f.UIFormAssetName).ToArray();
        Assert.Contains(AssetUtil.GetUIFormAsset("Main/DramaAnswerView"), open); // left alone
        Assert.DoesNotContain(AssetUtil.GetUIFormAsset("Main/DramaDetailView"), open); // the detail's own screen closed
    }

    [Fact]
    public void Leaving_before_a_screen_first_opens_cancels_it_so_only_the_next_screen_is_open()
    {
        // the detail's template has never loaded, so its open completes only in a later frame
        var main = Current<ProcedureMain>();
        main.SelectDrama(1);
        var detail = Assert.IsType<ProcedureDramaDetail>(_procedures.CurrentProcedure);
        Assert.True(_scene.UI.IsLoadingUIForm(AssetUtil.GetUIFormAsset("Main/DramaDetailView")));
        detail.Back(); // before a single frame has passed
        Current<ProcedureMain>();
        Assert.Same(main, OpenScreen().Record);
        Settle();
        Assert.Same(main, OpenScreen().Record); // nothing opened late underneath or on top

        // and it still opens normally the next time
        main.SelectDrama(1);
        var detailAgain = Current<ProcedureDramaDetail>();
        Assert.IsType<DramaDetailViewVo>(OpenScreen().Record);

        // a closed instance reopens at once, but its open is reported only in a later frame: a quick back then
        // must close it too
        detailAgain.Back();
        Current<ProcedureMain>().SelectDrama(1);
        Assert.IsType<ProcedureDramaDetail>(_procedures.CurrentProcedure).Back();
        Current<ProcedureMain>();
        Assert.Same(main, OpenScreen().Record);
    }
}

/// <summary>The start-up loading page over the first screens, in a scene of its own (it needs the built-in data).</summary>
public sealed class StartUpPageTests
{
    [Fact]
    public void The_start_up_page_goes_with_the_first_screen_even_when_the_case_list_is_left_before_it_opens()
    {
        using var scene = new ScreenScene(addComponents: root => root.AddComponent<BuiltinDataComponent>());
        var page = LoadingPageTemplate.CreateStartupPage(scene.UI.InstanceRoot);
        var procedures = scene.StartProcedures(settle: false);
        scene.Step();
        Assert.IsType<ProcedureMain>(procedures.CurrentProcedure).SelectDrama(1); // the list's open is still loading
        scene.StepSeconds(LoadingPage.MinimumShowTime + 0.5);
        Assert.IsType<ProcedureDramaDetail>(procedures.CurrentProcedure);
        Assert.False(page.GameObject.IsAlive, "the loading page is gone once the detail is up");
    }
}
