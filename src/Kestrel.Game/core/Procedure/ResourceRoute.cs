using Kestrel.Engine;
using Kestrel.Framework;
using Kestrel.Framework.Fsm;
using Kestrel.Framework.Procedure;

namespace Kestrel.Procedure;

/// <summary>What the procedures of the updatable route share: the platform path and where the route ends.</summary>
public static class ResourceRoute
{
    public const string PreloadProcedureName = "ProcedurePreload";

    /// <summary>The asset path of the chat server's case knowledge.</summary>
    public const string KnowledgeAsset = "Assets/Project/ChatKnowledge/cases.json";

    /// <summary>
    /// Raised on the main thread when the route has ended and the resources are final for this launch, with the
    /// resource manager's resolver (asset path to the file to read, the downloaded copy first). The desktop host
    /// points its embedded chat server at the knowledge it names.
    /// </summary>
    public static event Action<Func<string, string?>>? ResourcesReady;

    /// <summary>Called once the route ends: texts and knowledge read from the updated resources from here on.</summary>
    public static void OnResourcesReady(Func<string, string?> fileOf)
    {
        Kestrel.Hosting.KestrelScene.LoadTranslations(fileOf);
        ResourcesReady?.Invoke(fileOf);
    }

    /// <summary>
    /// The version-check address format ("{0}" takes the platform path): the scene setting (command line, environment,
    /// scene.json) wins over the one built in; null when neither is set.
    /// </summary>
    public static string? VersionCheckFormat(Kestrel.Definition.BuildInfo? build)
    {
        string? format = Kestrel.Framework.SceneSettings.Current.GetSection("Resource").GetString("CheckVersionUrl");
        if (string.IsNullOrWhiteSpace(format))
        {
            format = build?.CheckVersionUrl;
        }

        return string.IsNullOrWhiteSpace(format) ? null : format;
    }

    /// <summary>
    /// The route a launch takes when the scene leaves the resource mode to the build (<c>Auto</c>): the updatable one
    /// when there is a version server to ask, the packaged one otherwise, so a build without a server never shows the
    /// player anything about updates. A mode named in the settings is kept as it is.
    /// </summary>
    public static Kestrel.Framework.Resource.ResourceMode ChooseMode(Kestrel.Framework.Resource.ResourceMode configured, string? versionCheckFormat)
        => configured != Kestrel.Framework.Resource.ResourceMode.Unspecified
            ? configured
            : versionCheckFormat is null ? Kestrel.Framework.Resource.ResourceMode.Package : Kestrel.Framework.Resource.ResourceMode.Updatable;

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
