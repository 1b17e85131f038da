using ProcedureOwner = Kestrel.Framework.Fsm.IFsm<Kestrel.Framework.Procedure.IProcedureManager>;

namespace Kestrel.Procedure;

/// <summary>Initialises the developer console, the case progress and the chat (in this order), then goes to the case list at once.</summary>
public sealed class ProcedureInitData : Kestrel.Framework.Procedure.ProcedureBase
{
    protected override void OnEnter(ProcedureOwner procedureOwner)
    {
        base.OnEnter(procedureOwner);
        GameEntry.GM.Init();
        GameEntry.Drama.Init();
        GameEntry.Chat.Init();
        ChangeState<ProcedureMain>(procedureOwner);
    }
}
