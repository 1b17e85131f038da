using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.Localization;

namespace Kestrel.UI.Common;

/// <summary>
/// Shown by the version check when the installed game is too old to go on: update opens the download page of this
/// platform, or says where to get the new build when none is set; cancel quits. The version check creates it
/// straight from its template, so the buttons are bound when it wakes.
/// </summary>
public class ForceUpdatePopup : PlainForm
{
    /// <summary>The scene setting naming the page where the new build is downloaded; wins over the build information.</summary>
    public const string DownloadUrlSetting = "DownloadUrl";

    /// <summary>Said in place of the message when there is no page to open.</summary>
    public const string NoPageKey = "UI/Popup/UpdateNoPage";

    public Button? btnAccept;
    public Button? btnCancel;
    public Text? txtContent;
    private bool m_Bound;

    protected override void Awake()
    {
        base.Awake();
        BindButtons();
    }

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        BindButtons();
    }

    protected override void Start() => InitStandalone();

    private void BindButtons()
    {
        if (m_Bound)
        {
            return;
        }

        m_Bound = true;
        btnAccept?.OnClick.AddListener(Accept);
        btnCancel?.OnClick.AddListener(Cancel);
    }

    /// <summary>
    /// Opens the download page when one is set; otherwise (or when it cannot be opened) the message says where to get
    /// the new build. The popup stays up either way: this build cannot go on.
    /// </summary>
    public void Accept()
    {
        string? url = DownloadPage(GameEntry.BuiltinData?.BuildInfo, Application.Platform);
        if (url is not null && Application.OpenURL(url))
        {
            return;
        }

        Kestrel.Utils.KestrelLogger.LogWarning(url is null
            ? "A forced update asks for a new build, but no download page is set (Resource.DownloadUrl or the build information)."
            : $"The download page '{url}' could not be opened.");
        if (txtContent is not null)
        {
            txtContent.Content = LocalizationService.GetTranslation(NoPageKey);
        }
    }

    /// <summary>
    /// The page where this platform gets the new build: the scene setting Resource.DownloadUrl, else the build
    /// information's address for the platform (the store page on phones); null when none is set.
    /// </summary>
    public static string? DownloadPage(Kestrel.Definition.BuildInfo? info, RuntimePlatform platform)
    {
        string? setting = Kestrel.Framework.SceneSettings.Current.GetSection("Resource").GetString(DownloadUrlSetting);
        if (!string.IsNullOrWhiteSpace(setting))
        {
            return setting;
        }

        string? url = platform switch
        {
            RuntimePlatform.WindowsPlayer or RuntimePlatform.WindowsEditor => info?.WindowsAppUrl,
            RuntimePlatform.OSXPlayer or RuntimePlatform.OSXEditor => info?.MacOSAppUrl,
            RuntimePlatform.IPhonePlayer => info?.IOSAppUrl,
            RuntimePlatform.Android => info?.AndroidAppUrl,
            _ => null,
        };
        return string.IsNullOrWhiteSpace(url) ? null : url;
    }

    /// <summary>An old game cannot go on: quits.</summary>
    public void Cancel() => Application.Quit();
}
