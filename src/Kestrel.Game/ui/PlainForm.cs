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

    /// <summary>Whether this form was opened by the form manager rather than created straight from its template.</summary>
    protected bool IsFormInstance => GetComponent<UIForm>() is not null;

    /// <summary>
    /// For a page created straight from its template (the start-up screen, the forced-update popup): the root
    /// set-up and fade-in that the form manager would otherwise have run.
    /// </summary>
    protected void InitStandalone()
    {
        if (m_CachedCanvas is not null || IsFormInstance)
        {
            return;
        }

        (m_CachedCanvas, m_CanvasGroup, int original) = FormDepth.InitRoot(GameObject);
        OriginalDepth = original;
        FadeIn();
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
        StopAllCoroutines();
        StartCoroutine(UIExtension.FadeToAlpha(m_CanvasGroup, 1f, FadeTime));
    }

    public void Close() => Close(false);

    public void Close(bool ignoreFade)
    {
        StopAllCoroutines();
        if (ignoreFade)
        {
            CloseNow();
        }
        else
        {
            StartCoroutine(CloseCo());
        }
    }

    private IEnumerator CloseCo()
    {
        yield return UIExtension.FadeToAlpha(m_CanvasGroup, 0f, FadeTime);
        CloseNow();
    }

    // a page that is no form of the form manager simply goes away
    private void CloseNow()
    {
        if (IsFormInstance)
        {
            UIExtension.CloseUIForm(this);
        }
        else
        {
            Kestrel.Engine.EngineObject.Destroy(GameObject);
        }
    }

    protected override void OnDepthChanged(int uiGroupDepth, int depthInUIGroup)
    {
        int oldDepth = Depth;
        base.OnDepthChanged(uiGroupDepth, depthInUIGroup);
        FormDepth.Resort(GameObject, m_CachedCanvas, m_CachedCanvasContainer, oldDepth, uiGroupDepth, depthInUIGroup, DepthFactor, OriginalDepth);
    }

    public void PlayUISound(string soundName) => GameEntry.Sound.PlayUISound(soundName);
}
