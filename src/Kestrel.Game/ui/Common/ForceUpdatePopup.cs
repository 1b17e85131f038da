using Kestrel.Engine;
using Kestrel.Engine.UI;

namespace Kestrel.UI.Common;

/// <summary>
/// Shown by the version check when the installed game is too old to go on: update opens the store page, cancel
/// quits. The version check creates it straight from its template, so the buttons are bound when it wakes.
/// </summary>
public class ForceUpdatePopup : PlainForm
{
    public Button? btnAccept;
    public Button? btnCancel;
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

    /// <summary>Opens the store page when the build names one; the popup stays up either way.</summary>
    public void Accept()
    {
        string? url = GameEntry.BuiltinData?.BuildInfo?.AndroidAppUrl;
        if (!string.IsNullOrEmpty(url))
        {
            Application.OpenURL(url);
        }
    }

    /// <summary>An old game cannot go on: quits.</summary>
    public void Cancel() => Application.Quit();
}
