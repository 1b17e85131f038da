/*
 * Starts initialising the packaged resources on entry, then polls a flag each update and moves to
 * ProcedurePreload once the callback has set it.
 */
using ProcedureOwner = Kestrel.Framework.Fsm.IFsm<Kestrel.Framework.Procedure.IProcedureManager>;

namespace Kestrel.Procedure;

/// <summary>The packaged route: initialise the packaged resources, then preload.</summary>
public sealed class ProcedureInitResources : Kestrel.Framework.Procedure.ProcedureBase
{
    private bool m_InitResourcesComplete;

    protected override void OnEnter(ProcedureOwner procedureOwner)
    {
        base.OnEnter(procedureOwner);
        // Has to come before InitResources, or a callback arriving during that call would be
        // overwritten and the launch would wait forever.
        m_InitResourcesComplete = false;
        GameEntry.Resource.InitResources(() => m_InitResourcesComplete = true);
    }

    protected override void OnUpdate(ProcedureOwner procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        if (m_InitResourcesComplete)
        {
            ChangeState<ProcedurePreload>(procedureOwner);
        }
    }
}
