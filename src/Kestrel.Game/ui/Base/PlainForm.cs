/*
 * Gives a form its fades and its canvas sorting on top of the framework's form lifecycle. OnInit
 * fetches the root canvas and group that everything else relies on; opening and resuming fade in,
 * and Close fades out before the form is really closed. All fades share one alpha, so each start
 * first stops the form's running coroutines.
 */
using System.Collections;
using Kestrel.Audio;
using Kestrel.Engine.UI;
using Kestrel.Framework.UI;

namespace Kestrel.UI;

/// <summary>Base of the forms that exist before the game data: always fades in, re-sorts only its canvases.</summary>
public abstract class PlainForm : UIFormLogic
{
    public const int DepthFactor = 100;
    public const float FadeTime = 0.3f;

    /// <summary>
    /// Handed to FormDepth.Resort on each depth change, so one list is reused.
    /// </summary>
    protected readonly List<Canvas> m_CachedCanvasContainer = new();
    protected Canvas m_CachedCanvas = null!;
    protected CanvasGroup m_CanvasGroup = null!;

    public int OriginalDepth { get; private set; }

    public int Depth => m_CachedCanvas.SortingOrder;

    public CanvasGroup CanvasGroup => m_CanvasGroup;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        (m_CachedCanvas, m_CanvasGroup, int original) = FormDepth.InitRoot(GameObject);
        OriginalDepth = original;
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        FadeIn();
    }

    protected override void OnResume()
    {
        base.OnResume();
        FadeIn();
    }

    private void FadeIn()
    {
        m_CanvasGroup.Alpha = 0f;
        // Also stops a closing fade still under way, so a form resumed in that time is not closed
        // after all.
        StopAllCoroutines();
        StartCoroutine(UIExtension.FadeToAlpha(m_CanvasGroup, 1f, FadeTime));
    }

    public void Close() => Close(false);

    public void Close(bool ignoreFade)
    {
        StopAllCoroutines();
        if (ignoreFade)
        {
            UIExtension.CloseUIForm(this);
        }
        else
        {
            StartCoroutine(CloseCo());
        }
    }

    private IEnumerator CloseCo()
    {
        // The form stays open until the fade has ended; stopping the coroutine before that leaves
        // it open.
        yield return UIExtension.FadeToAlpha(m_CanvasGroup, 0f, FadeTime);
        UIExtension.CloseUIForm(this);
    }

    protected override void OnDepthChanged(int uiGroupDepth, int depthInUIGroup)
    {
        // Read before any sorting order changes, because Resort needs the depth the canvases had
        // until now.
        int oldDepth = Depth;
        base.OnDepthChanged(uiGroupDepth, depthInUIGroup);
        FormDepth.Resort(GameObject, m_CachedCanvas, m_CachedCanvasContainer, oldDepth, uiGroupDepth, depthInUIGroup, DepthFactor, OriginalDepth);
    }

    public void PlayUISound(string soundName) => GameEntry.Sound.PlayUISound(soundName);
}
