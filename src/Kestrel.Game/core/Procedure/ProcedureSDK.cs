using Kestrel.Ad;
using ProcedureOwner = Kestrel.Framework.Fsm.IFsm<Kestrel.Framework.Procedure.IProcedureManager>;

namespace Kestrel.Procedure;

/// <summary>Brings up the SDK-backed components, in their order, then waits for analytics.</summary>
public sealed class ProcedureSDK : Kestrel.Framework.Procedure.ProcedureBase
{
    protected override void OnEnter(ProcedureOwner procedureOwner)
    {
        base.OnEnter(procedureOwner);
        // the listener must be in place before the ad component creates its manager
        GameEntry.Ad.RegisterAdListener(new TradPlusAdListener());
        GameEntry.User.Init(null);
        GameEntry.Analysis.Init();
        GameEntry.RemoteConfig.Init();
        GameEntry.Ad.Init(60, 60, 2, 10);
    }

    protected override void OnUpdate(ProcedureOwner procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        if (GameEntry.Analysis.IsInitialized)
        {
            ChangeState<ProcedureSplash>(procedureOwner);
        }
    }
}
