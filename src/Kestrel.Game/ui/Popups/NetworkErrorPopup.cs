using System.Collections;
using Kestrel.Engine;
using Kestrel.Engine.UI;

namespace Kestrel.UI.Popups;

/// <summary>
/// The network-error notice: its mask lets taps through for its first second, so a tap meant for the screen cannot
/// dismiss it unseen. Opened with a localization key it says that instead (the same panel serves other notices).
/// </summary>
public class NetworkErrorPopup : BasePopup
{
    public const string PopupName = "NetworkErrorPopup";

    /// <summary>How long the mask ignores taps after opening, in real time.</summary>
    public const float TapGuardTime = 1f;

    public CanvasGroup? _cgMask;
    public Text? message;
    private Routine? m_Guard;

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        if (message is not null)
        {
            string key = userData as string ?? Templates.NetworkErrorPopupTemplate.MessageKey;
            string translated = Kestrel.Localization.LocalizationService.GetTranslation(key);
            message.Content = string.IsNullOrEmpty(translated) ? key : translated;
        }

        if (_cgMask is null)
        {
            return;
        }

        StopCoroutine(m_Guard);
        _cgMask.BlocksRaycasts = false;
        m_Guard = StartCoroutine(CatchTapsLater(_cgMask));
    }

    private static IEnumerator CatchTapsLater(CanvasGroup mask)
    {
        yield return new WaitForSecondsRealtime(TapGuardTime);
        mask.BlocksRaycasts = true;
    }

    /// <summary>Bound to the mask in the template.</summary>
    public void ClosePopup() => Close(true, null);
}
