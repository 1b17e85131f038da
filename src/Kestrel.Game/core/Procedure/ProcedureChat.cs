/*
 * Runs the conversation with one suspect on top of ScreenProcedure. The case and suspect come from
 * the state machine's data, where ProcedureInterrogate.SelectRole puts the suspect's id and name
 * before changing here.
 */
using Kestrel.Definition;
using Kestrel.Framework;
using Kestrel.UI;
using Kestrel.UI.Screens;
using Kestrel.UI.Vo;
using ProcedureOwner = Kestrel.Framework.Fsm.IFsm<Kestrel.Framework.Procedure.IProcedureManager>;

namespace Kestrel.Procedure;

/// <summary>Questioning one suspect.</summary>
public sealed class ProcedureChat : ScreenProcedure
{
    public const string ChatViewAsset = "Main/DramaChatView";

    private DramaChatView? _dramaChatView;

    protected override string ScreenAsset => ChatViewAsset;

    protected override BaseView? Screen
    {
        get => _dramaChatView;
        set => _dramaChatView = value as DramaChatView;
    }

    /// <summary>
    /// The role name entry must already exist, since the ! does not guard against a missing one;
    /// only a null Value inside it becomes empty text.
    /// </summary>
    protected override object CreateViewRecord(ProcedureOwner procedureOwner) => new DramaChatViewVo
    {
        DramaId = GetInt(Constant.ProcedureData.DramaId),
        RoleId = GetInt(Constant.ProcedureData.RoleId),
        RoleName = procedureOwner.GetData<VarString>(Constant.ProcedureData.RoleName)!.Value ?? string.Empty,
        ProcedureChat = this,
    };

    protected override bool IsOwnRecord(object? userData) => userData?.GetType() == typeof(DramaChatViewVo);

    public void Back() => ChangeTo<ProcedureInterrogate>();
}
