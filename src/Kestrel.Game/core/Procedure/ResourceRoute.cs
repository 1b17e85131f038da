using Kestrel.Engine;
using Kestrel.Framework;
using Kestrel.Framework.Fsm;
using Kestrel.Framework.Procedure;

namespace Kestrel.Procedure;

/// <summary>What the procedures of the updatable route share: the platform path and where the route ends.</summary>
public static class ResourceRoute
{
    public const string PreloadProcedureName = "ProcedurePreload";

    /// <summary>The platform's part of the version-check address. The desktop players and editors each have their own.</summary>
    public static string GetPlatformPath(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.WindowsPlayer or RuntimePlatform.WindowsEditor => "Windows",
        RuntimePlatform.OSXPlayer or RuntimePlatform.OSXEditor => "MacOS",
        RuntimePlatform.LinuxPlayer or RuntimePlatform.LinuxEditor => "Linux",
        RuntimePlatform.IPhonePlayer => "IOS",
        RuntimePlatform.Android => "Android",
        _ => throw new FrameworkException($"Platform '{platform}' is not supported."),
    };

    /// <summary>
    /// The procedure the route hands over to, found among the machine's procedures by its class name, so that the
    /// route does not depend on where that class is declared.
    /// </summary>
    public static Type GetPreloadProcedureType(IFsm<IProcedureManager> procedureOwner)
    {
        foreach (var state in procedureOwner.GetAllStates())
        {
            if (state.GetType().Name == PreloadProcedureName)
            {
                return state.GetType();
            }
        }

        throw new FrameworkException($"The procedure machine has no {PreloadProcedureName}.");
    }
}
