/*
 * Shows whether the accusation in a case was right and leads on from there. CreateViewRecord takes
 * the case and the chosen role from the procedure data, has the drama component judge them, and
 * puts the verdict into the record for the view. The record also carries this procedure, which
 * gives the view access to GoDrama and Back.
 */
using Kestrel.Definition;
using Kestrel.UI;
using Kestrel.UI.Screens;
using Kestrel.UI.Vo;
using ProcedureOwner = Kestrel.Framework.Fsm.IFsm<Kestrel.Framework.Procedure.IProcedureManager>;

namespace Kestrel.Procedure;

/// <summary>The outcome of the accusation, decided and stored on entry.</summary>
public sealed class ProcedureResult : ScreenProcedure
{
    public const string ResultViewAsset = "Main/DramaResultView";

    private DramaResultView? _dramaResultView;

    protected override string ScreenAsset => ResultViewAsset;

    protected override BaseView? Screen
    {
        get => _dramaResultView;
        set => _dramaResultView = value as DramaResultView;
    }

    protected override object CreateViewRecord(ProcedureOwner procedureOwner)
    {
        int dramaId = GetInt(Constant.ProcedureData.DramaId);
        int option = GetInt(Constant.ProcedureData.ChosenRoleId);
        var vo = new DramaResultViewVo { DramaId = dramaId, Option = option, ProcedureResult = this };
        vo.Result = GameEntry.Drama.CheckResult(dramaId, option);
        return vo;
    }

    /// <summary>
    /// Compares the exact type, so null and derived types do not match, while another
    /// DramaResultViewVo does.
    /// </summary>
    protected override bool IsOwnRecord(object? userData) => userData?.GetType() == typeof(DramaResultViewVo);

    /// <summary>The next case, or the same case again after a rewarded replay.</summary>
    public void GoDrama(int dramaId)
    {
        StartCase(dramaId);
    }

    public void Back() => ChangeTo<ProcedureMain>();
}
