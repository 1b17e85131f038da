/*
 * Runs the suspect selection screen, the hub between the case's story, the chat with a suspect and
 * the final answer. Its view gets this procedure in the record and calls back to choose the way.
 */
using Kestrel.Definition;
using Kestrel.Framework;
using Kestrel.UI;
using Kestrel.UI.Screens;
using Kestrel.UI.Vo;
using ProcedureOwner = Kestrel.Framework.Fsm.IFsm<Kestrel.Framework.Procedure.IProcedureManager>;

namespace Kestrel.Procedure;

/// <summary>Choosing a suspect to question, or moving on to the answer.</summary>
public sealed class ProcedureInterrogate : ScreenProcedure
{
    public const string RoleSelectViewAsset = "Main/DramaRoleSelectView";

    private DramaRoleSelectView? _dramaRoleSelectView;

    protected override string ScreenAsset => RoleSelectViewAsset;

    protected override BaseView? Screen
    {
        get => _dramaRoleSelectView;
        set => _dramaRoleSelectView = value as DramaRoleSelectView;
    }

    protected override object CreateViewRecord(ProcedureOwner procedureOwner)
        => new DramaRoleSelectViewVo { DramaId = GetInt(Constant.ProcedureData.DramaId), ProcedureInterrogate = this };

    protected override bool IsOwnRecord(object? userData) => userData?.GetType() == typeof(DramaRoleSelectViewVo);

    public void SelectRole(int roleId, string roleName)
    {
        // Id and name are both stored before the change, because ProcedureChat reads them to build
        // its view record: SelectRole(2, "Butler") gives a record with RoleId 2 and RoleName
        // "Butler".
        SetInt(Constant.ProcedureData.RoleId, roleId);
        // The explicit type argument makes the plain string convert to a VarString, the type
        // ProcedureChat asks for.
        _procedureOwner!.SetData<VarString>(Constant.ProcedureData.RoleName, roleName);
        ChangeTo<ProcedureChat>();
    }

    public void Answer() => ChangeTo<ProcedureAnswer>();

    public void Back() => ChangeTo<ProcedureDramaDetail>();
}
