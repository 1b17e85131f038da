using Kestrel.Framework.Fsm;

namespace Kestrel.Framework.Procedure;

/// <summary>
/// A top-level state of the game. Its machine (the owner passed to every step) is an
/// <see cref="IFsm{TOwner}"/> of <see cref="IProcedureManager"/>, which also carries the procedure data.
/// </summary>
public abstract class ProcedureBase : FsmState<IProcedureManager>
{
}
