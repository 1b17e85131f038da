using System.Collections;
using Kestrel.Audio;
using Kestrel.Engine.UI;
using Kestrel.Framework.UI;

namespace Kestrel.UI;

/// <summary>Base of the case screens: fades in on open, closes with or without a fade, re-sorts its canvases by depth.</summary>
public abstract class BaseView : UIFormLogic
{
    public const int DepthFactor = 1;
    public const float FadeTime = 0.3f;

    // the engine draws only through canvases, so the canvases are all there is to re-sort
    protected readonly List<Canvas> m_CachedCanvasContainer = new();
    protected Canvas m_CachedCanvas = null!;
    protected CanvasGroup m_CanvasGroup = null!;

    /// <summary>Whether opening fades the screen in; set by the template.</summary>
    public bool IsFadeIn { get; set; } = true;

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
        StopAllCoroutines();
        if (IsFadeIn)
        {
            m_CanvasGroup.Alpha = 0f;
            StartCoroutine(UIExtension.FadeToAlpha(m_CanvasGroup, 1f, FadeTime));
        }
        else
        {
            m_CanvasGroup.Alpha = 1f;
        }
    }

    public void Close() => Close(false);

    public void Close(bool ignoreFade)
    {
        StopAllCoroutines();
        if (ignoreFade)
        {
            GameEntry.UI.CloseUIForm(UIForm);
        }
        else
        {
            StartCoroutine(CloseCo(FadeTime));
        }
    }

    private IEnumerator CloseCo(float duration)
    {
        yield return UIExtension.FadeToAlpha(m_CanvasGroup, 0f, duration);
        GameEntry.UI.CloseUIForm(UIForm);
    }

    protected override void OnDepthChanged(int uiGroupDepth, int depthInUIGroup)
    {
        int oldDepth = Depth;
        base.OnDepthChanged(uiGroupDepth, depthInUIGroup);
        FormDepth.Resort(GameObject, m_CachedCanvas, m_CachedCanvasContainer, oldDepth, uiGroupDepth, depthInUIGroup, DepthFactor, OriginalDepth);
    }

    public void PlayUISound(string soundName) => GameEntry.Sound.PlayUISound(soundName);
}
