using System.Collections;
using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.Native;

namespace Kestrel.UI.Popups;

/// <summary>Asks for a store rating once the last case is answered; the way out only opens after 2 s, so the question gets read.</summary>
public class RatePopup : BasePopup
{
    public const string PopupName = "RatePopup";

    /// <summary>How long the close button stays grey after opening, in real time.</summary>
    public const float CloseDelay = 2f;

    public Button? _closeButton;
    private Routine? m_Unlock;

    /// <summary>Shows the store's rating view; the feedback bridge unless a test puts something else here.</summary>
    public static Action ShowRatingsView { get; set; } = MrmFeedbackAndroid.showRatingsView;

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        if (_closeButton is null)
        {
            return;
        }

        StopCoroutine(m_Unlock);
        _closeButton.Interactable = false;
        m_Unlock = StartCoroutine(UnlockLater(_closeButton));
    }

    private static IEnumerator UnlockLater(Button button)
    {
        yield return new WaitForSecondsRealtime(CloseDelay);
        button.Interactable = true;
    }

    /// <summary>Bound to the rate button in the template.</summary>
    public void Rate()
    {
        ShowRatingsView();
        Close(true, null);
    }

    /// <summary>Bound to the close button in the template.</summary>
    public void ClosePopup() => Close(true, null);
}
