/*
 * Decides which way the launch gets its resources and leaves on the same update. A resource mode
 * still unspecified is settled first, because the branches below read it.
 */
using Kestrel.Framework.Resource;
using ProcedureOwner = Kestrel.Framework.Fsm.IFsm<Kestrel.Framework.Procedure.IProcedureManager>;

namespace Kestrel.Procedure;

/// <summary>Picks the resource route on its first update.</summary>
public sealed class ProcedureSplash : Kestrel.Framework.Procedure.ProcedureBase
{
    protected override void OnUpdate(ProcedureOwner procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        var resource = GameEntry.Resource;
        if (resource.ResourceMode == ResourceMode.Unspecified)
        {
            // Without a version-check address this gives Package and leads to
            // ProcedureInitResources; with one it gives Updatable and leads to
            // ProcedureCheckVersion.
            resource.ResourceMode = ResourceRoute.ChooseMode(resource.ResourceMode, ResourceRoute.VersionCheckFormat(GameEntry.BuiltinData.BuildInfo));
            Kestrel.Utils.KestrelLogger.Log($"Resources: {resource.ResourceMode} (the build leaves it to whether a version server is set)");
        }

        // Tested first, so editor resources win over whatever mode was set above.
        if (GameEntry.Base.EditorResourceMode)
        {
            ChangeState<ProcedurePreload>(procedureOwner);
        }
        else if (GameEntry.Resource.ResourceMode == ResourceMode.Package)
        {
            ChangeState<ProcedureInitResources>(procedureOwner);
        }
        else
        {
            ChangeState<ProcedureCheckVersion>(procedureOwner);
        }
    }
}
