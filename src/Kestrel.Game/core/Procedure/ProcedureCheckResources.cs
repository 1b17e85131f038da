/*
 * Starts the resource check on entry and waits for its callback, which only records the outcome in
 * fields. OnUpdate polls those fields and makes the change of state, either to the download with
 * its totals or on to preloading.
 */
using Kestrel.Definition;
using Kestrel.Framework;
using Kestrel.Framework.Procedure;
using ProcedureOwner = Kestrel.Framework.Fsm.IFsm<Kestrel.Framework.Procedure.IProcedureManager>;

namespace Kestrel.Procedure;

/// <summary>Finds which resources the local version list wants downloaded; with none, the launch goes on to the tables.</summary>
public sealed class ProcedureCheckResources : ProcedureBase
{
    private bool m_CheckResourcesComplete;
    private bool m_NeedUpdateResources;
    private int m_UpdateResourceCount;
    private long m_UpdateResourceTotalCompressedLength;

    protected override void OnEnter(ProcedureOwner procedureOwner)
    {
        base.OnEnter(procedureOwner);
        // Cleared before the check starts: a leftover true would end the wait at once with old
        // numbers, and clearing afterwards could wipe a callback that had already come.
        m_CheckResourcesComplete = false;
        m_NeedUpdateResources = false;
        m_UpdateResourceCount = 0;
        m_UpdateResourceTotalCompressedLength = 0L;
        GameEntry.Resource.CheckResources(OnCheckResourcesComplete);
    }

    protected override void OnUpdate(ProcedureOwner procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        if (!m_CheckResourcesComplete)
        {
            return;
        }

        if (m_NeedUpdateResources)
        {
            // Written before the change so the next procedure finds them on entering. With 3
            // updates of 2048 compressed bytes in total, it gets 3 and 2048.
            procedureOwner.SetData(Constant.ProcedureData.UpdateResourceCount, new VarInt32(m_UpdateResourceCount));
            procedureOwner.SetData(Constant.ProcedureData.UpdateResourceTotalCompressedLength, new VarInt64(m_UpdateResourceTotalCompressedLength));
            ChangeState<ProcedureUpdateResources>(procedureOwner);
        }
        else
        {
            // Reached when updateCount is 0; ResourceRoute picks the next procedure type at run
            // time.
            ChangeState(procedureOwner, ResourceRoute.GetPreloadProcedureType(procedureOwner));
        }
    }

    private void OnCheckResourcesComplete(int movedCount, int removedCount, int updateCount, long updateTotalLength, long updateTotalCompressedLength)
    {
        m_CheckResourcesComplete = true;
        m_NeedUpdateResources = updateCount > 0;
        m_UpdateResourceCount = updateCount;
        m_UpdateResourceTotalCompressedLength = updateTotalCompressedLength;
    }
}
