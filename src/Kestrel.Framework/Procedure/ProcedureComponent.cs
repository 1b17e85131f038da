using System.Collections;
using Kestrel.Engine;
using Kestrel.Framework.Fsm;

namespace Kestrel.Framework.Procedure;

/// <summary>
/// The procedure machine. The host gives it the procedures and the entrance before the first frame ends; the
/// entrance is entered at the end of the first frame, once every component has started. After that the current
/// procedure is updated first thing in every frame.
/// </summary>
public sealed class ProcedureComponent : FrameworkComponent, IProcedureManager
{
    private ProcedureBase[]? _procedures;
    private Type? _entranceType;
    private Fsm<IProcedureManager>? _fsm;

    public override int ExecutionOrder => FrameworkOrder.Procedure;

    /// <summary>The machine, with the procedure data; null until the entrance has been entered.</summary>
    public IFsm<IProcedureManager>? ProcedureFsm => _fsm;

    public ProcedureBase? CurrentProcedure => (ProcedureBase?)_fsm?.CurrentState;

    public float CurrentProcedureTime => _fsm?.CurrentStateTime ?? 0f;

    /// <summary>Gives the procedures (one per type) and which of them is entered first.</summary>
    public void SetProcedures(IEnumerable<ProcedureBase> procedures, Type entranceProcedureType)
    {
        ArgumentNullException.ThrowIfNull(procedures);
        ArgumentNullException.ThrowIfNull(entranceProcedureType);
        if (_fsm is not null)
        {
            throw new InvalidOperationException("The procedures are already running; they can only be given before the entrance starts.");
        }

        var list = procedures.ToArray();
        if (!list.Any(p => p?.GetType() == entranceProcedureType))
        {
            throw new ArgumentException($"The entrance procedure {entranceProcedureType.FullName} is not among the procedures.", nameof(entranceProcedureType));
        }

        _procedures = list;
        _entranceType = entranceProcedureType;
    }

    /// <summary>Gives the procedures by their full type names, as the scene settings list them.</summary>
    public void SetProcedures(IEnumerable<string> procedureTypeNames, string entranceProcedureTypeName)
    {
        ArgumentNullException.ThrowIfNull(procedureTypeNames);
        ArgumentNullException.ThrowIfNull(entranceProcedureTypeName);
        var procedures = new List<ProcedureBase>();
        foreach (var name in procedureTypeNames)
        {
            var type = FindProcedureType(name);
            procedures.Add((ProcedureBase)Activator.CreateInstance(type)!);
        }

        SetProcedures(procedures, FindProcedureType(entranceProcedureTypeName));
    }

    public bool HasProcedure<T>() where T : ProcedureBase => HasProcedure(typeof(T));

    public bool HasProcedure(Type procedureType) => GetProcedure(procedureType) is not null;

    public T? GetProcedure<T>() where T : ProcedureBase => (T?)GetProcedure(typeof(T));

    public ProcedureBase? GetProcedure(Type procedureType)
    {
        ArgumentNullException.ThrowIfNull(procedureType);
        if (_fsm is not null)
        {
            return (ProcedureBase?)_fsm.GetState(procedureType);
        }

        if (_procedures is not null)
        {
            foreach (var p in _procedures)
            {
                if (p.GetType() == procedureType)
                {
                    return p;
                }
            }
        }

        return null;
    }

    protected override void Start() => StartCoroutine(StartEntrance());

    protected override void Update() => _fsm?.Update(Time.DeltaTime, Time.UnscaledDeltaTime);

    protected override void OnDestroy()
    {
        var fsm = _fsm;
        _fsm = null;
        try
        {
            fsm?.Shutdown();
        }
        finally
        {
            base.OnDestroy();
        }
    }

    private IEnumerator StartEntrance()
    {
        // every component's Start has run by the end of the first frame, so the entrance finds them ready
        yield return WaitForEndOfFrame.Instance;
        while (_procedures is null)
        {
            yield return WaitForEndOfFrame.Instance;
        }

        var fsm = Fsm<IProcedureManager>.Create(string.Empty, this, _procedures);
        _fsm = fsm;
        fsm.Start(_entranceType!);
    }

    private static Type FindProcedureType(string typeName)
    {
        var type = Type.GetType(typeName, throwOnError: false);
        if (type is null)
        {
            foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            {
                type = assembly.GetType(typeName, throwOnError: false);
                if (type is not null)
                {
                    break;
                }
            }
        }

        if (type is null || type.IsAbstract || !typeof(ProcedureBase).IsAssignableFrom(type))
        {
            throw new ArgumentException($"'{typeName}' names no procedure type.", nameof(typeName));
        }

        return type;
    }
}
