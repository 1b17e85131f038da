/*
 * Runs the screen on which the player picks a culprit, by giving ScreenProcedure the view asset,
 * the view slot and the record handed to the view. The record carries this procedure, so the view
 * can call back with the choice or a step back.
 */
using Kestrel.Definition;
using Kestrel.UI;
using Kestrel.UI.Screens;
using Kestrel.UI.Vo;
using ProcedureOwner = Kestrel.Framework.Fsm.IFsm<Kestrel.Framework.Procedure.IProcedureManager>;

namespace Kestrel.Procedure;

/// <summary>Naming the culprit.</summary>
public sealed class ProcedureAnswer : ScreenProcedure
{
    public const string AnswerViewAsset = "Main/DramaAnswerView";

    private DramaAnswerView? _dramaAnswerView;

    protected override string ScreenAsset => AnswerViewAsset;

    protected override BaseView? Screen
    {
        get => _dramaAnswerView;
        set => _dramaAnswerView = value as DramaAnswerView;
    }

    protected override object CreateViewRecord(ProcedureOwner procedureOwner)
        => new DramaAnswerViewVo { DramaId = GetInt(Constant.ProcedureData.DramaId), ProcedureAnswer = this };

    /// <summary>
    /// Compares the exact type: null and records of a derived class are both refused.
    /// </summary>
    protected override bool IsOwnRecord(object? userData) => userData?.GetType() == typeof(DramaAnswerViewVo);

    public void CheckResult(int option)
    {
        // Stored before the change of procedure, so the choice is already there when
        // ProcedureResult enters.
        SetInt(Constant.ProcedureData.ChosenRoleId, option);
        ChangeTo<ProcedureResult>();
    }

    public void Back() => ChangeTo<ProcedureInterrogate>();
}
