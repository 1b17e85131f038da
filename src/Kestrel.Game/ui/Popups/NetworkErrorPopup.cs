using System.Collections;
using Kestrel.Engine;
using Kestrel.Engine.UI;

namespace Kestrel.UI.Popups;

/// <summary>The network-error notice: its mask lets taps through for its first second, so a tap meant for the screen cannot dismiss it unseen.</summary>
public class NetworkErrorPopup : BasePopup
{
    public const string PopupName = "NetworkErrorPopup";

    /// <summary>How long the mask ignores taps after opening, in real time.</summary>
    public const float TapGuardTime = 1f;

    public CanvasGroup? _cgMask;
    private Routine? m_Guard;

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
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
