using Kestrel.Definition;
using Kestrel.Engine;
using Kestrel.Framework;
using Kestrel.Utils;

namespace Kestrel;

/// <summary>
/// What must exist before any resource is loaded: the build information, the download progress screen and the
/// forced-update popup, and the start-up loading screen that stays up until the case list first opens.
/// </summary>
public sealed class BuiltinDataComponent : FrameworkComponent
{
    public const string BuildInfoResourceName = "BuildInfo";

    /// <summary>The tag of the start-up loading screen.</summary>
    public const string LoadingTag = "Loading";

    private TextAsset? m_BuildInfoTextAsset;
    private ObjectTemplate? m_LoadingPage;
    private ObjectTemplate? m_ForceUpdatePopup;
    private BuildInfo? m_BuildInfo;

    /// <summary>The build information as JSON text; the built-in resource "BuildInfo" unless the scene sets another.</summary>
    public TextAsset? BuildInfoTextAsset
    {
        get => m_BuildInfoTextAsset;
        set => m_BuildInfoTextAsset = value;
    }

    /// <summary>The parsed build information; null until <see cref="InitBuildInfo"/> found some.</summary>
    public BuildInfo? BuildInfo => m_BuildInfo;

    /// <summary>The template of the download progress screen.</summary>
    public ObjectTemplate? LoadingPage => m_LoadingPage;

    /// <summary>The template of the forced-update popup.</summary>
    public ObjectTemplate? ForceUpdatePopup => m_ForceUpdatePopup;

    /// <summary>Sets up the two screens' templates; done by the scene when it creates this component.</summary>
    public void SetTemplates(ObjectTemplate? loadingPage, ObjectTemplate? forceUpdatePopup)
    {
        m_LoadingPage = loadingPage;
        m_ForceUpdatePopup = forceUpdatePopup;
    }

    protected override void Awake()
    {
        base.Awake();
        m_BuildInfoTextAsset ??= BuiltinResources.Load(BuildInfoResourceName);
    }

    /// <summary>
    /// Parses the build information when there is some; missing or empty text leaves it as it was. The game version
    /// and internal version are the ones this build was made with when it carries them (they are set when building),
    /// so the forced update compares the build that really runs.
    /// </summary>
    public void InitBuildInfo()
    {
        if (m_BuildInfoTextAsset is null || string.IsNullOrWhiteSpace(m_BuildInfoTextAsset.Text))
        {
            return;
        }

        try
        {
            m_BuildInfo = FrameworkJson.ToObject<BuildInfo>(m_BuildInfoTextAsset.Text) ?? m_BuildInfo;
        }
        catch (FrameworkException e)
        {
            // only the updatable resource route needs it; the launch goes on without
            KestrelLogger.LogError($"The build information cannot be read: {e.Message}");
        }

        if (m_BuildInfo is not null)
        {
            StampBuildVersions(m_BuildInfo, BuiltVersions.GameVersion, BuiltVersions.InternalGameVersion, BuiltVersions.CheckVersionUrl);
        }
    }

    /// <summary>
    /// Puts the versions (and the version-check address) a build was made with into its build information; a missing
    /// one leaves the file's.
    /// </summary>
    internal static void StampBuildVersions(BuildInfo info, string? gameVersion, int internalGameVersion, string? checkVersionUrl = null)
    {
        if (!string.IsNullOrWhiteSpace(checkVersionUrl))
        {
            info.CheckVersionUrl = checkVersionUrl;
        }

        if (!string.IsNullOrEmpty(gameVersion))
        {
            info.GameVersion = gameVersion;
        }

        if (internalGameVersion > 0)
        {
            info.InternalGameVersion = internalGameVersion;
        }
    }

    /// <summary>Removes the start-up loading screen, if it is still there.</summary>
    public void CloseLoading()
    {
        var world = World.Current;
        if (world is null)
        {
            return;
        }

        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var loading = FindTagged(roots[i].Transform, LoadingTag);
            if (loading is not null)
            {
                // the page keeps itself up for its shortest time, then goes
                if (loading.GetComponent<Kestrel.UI.Common.LoadingPage>() is { } page)
                {
                    page.CloseWhenShown();
                }
                else
                {
                    EngineObject.Destroy(loading);
                }

                return;
            }
        }
    }

    private static GameObject? FindTagged(Transform transform, string tag)
    {
        var go = transform.GameObject;
        if (go.IsAlive && go.Tag == tag)
        {
            return go;
        }

        for (int i = 0; i < transform.ChildCount; i++)
        {
            var found = FindTagged(transform.GetChild(i), tag);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }
}
