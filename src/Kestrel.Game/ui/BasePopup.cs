using System.Collections;
using Kestrel.Engine;
using Kestrel.Engine.Tweening;
using Kestrel.Engine.UI;
using Kestrel.Framework.UI;
using Kestrel.UI.Widgets;

namespace Kestrel.UI;

/// <summary>
/// Base of every popup: fades in and out in real time (a paused game still shows and dismisses its popups),
/// binds its optional close button, plays the "Hide" animation when it has an animator, re-sorts by depth.
/// </summary>
public abstract class BasePopup : UIFormLogic
{
    public const int DepthFactor = 10;
    public const float FadeTime = 0.3f;
    public const string HideTrigger = "Hide";

    /// <summary>How long the "Hide" animation keeps the popup up, in real time.</summary>
    public const float HideTime = 0.5f;

    protected readonly List<Canvas> m_CachedCanvasContainer = new();
    protected Canvas m_CachedCanvas = null!;
    protected CanvasGroup m_CanvasGroup = null!;
    protected Animator? _animator;

    /// <summary>Whether opening fades the popup in; set by the template.</summary>
    public bool isFadeIn = true;

    /// <summary>The popup's close button, if the template has one.</summary>
    public Button? closeBtn;

    public int OriginalDepth { get; private set; }

    public int Depth => m_CachedCanvas.SortingOrder;

    public CanvasGroup CanvasGroup => m_CanvasGroup;

    public Animator? Animator => _animator;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        (m_CachedCanvas, m_CanvasGroup, int original) = FormDepth.InitRoot(GameObject);
        OriginalDepth = original;
        _animator = GetComponent<Animator>();
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        if (closeBtn is not null)
        {
            closeBtn.Interactable = true;
            var button = closeBtn;
            // the listener fires even on a grey button, so a closing popup turns the tap away itself
            EventTriggerListener.Get(button.GameObject).onClick = go =>
            {
                if (button.Interactable)
                {
                    OnCloseButtonClick(go);
                }
            };
        }

        FadeIn();
    }

    protected override void OnResume()
    {
        base.OnResume();
        FadeIn();
    }

    private void FadeIn()
    {
        if (isFadeIn)
        {
            m_CanvasGroup.Alpha = 0f;
            Tweens.Kill(m_CanvasGroup);
            m_CanvasGroup.FadeTo(1f, FadeTime).SetUpdate(true);
        }
        else
        {
            m_CanvasGroup.Alpha = 1f;
        }
    }

    /// <summary>What the close button does; closes at once by default.</summary>
    public virtual void OnCloseButtonClick(GameObject go) => Close(true, null);

    /// <summary>Closes with or without the fade; <paramref name="onClosed"/> runs right after the form has closed.</summary>
    public void Close(bool ignoreFade, Action? onClosed)
    {
        if (closeBtn is not null)
        {
            closeBtn.Interactable = false;
        }

        Tweens.Kill(m_CanvasGroup);
        int serial = UIForm.SerialId;
        if (ignoreFade)
        {
            if (_animator is not null)
            {
                _animator.SetTrigger(HideTrigger);
                StartCoroutine(CloseAfterRealtime(HideTime, serial, onClosed));
            }
            else
            {
                CloseForm(serial, onClosed);
            }

            return;
        }

        m_CanvasGroup.FadeTo(0f, FadeTime).SetUpdate(true).OnComplete(() => CloseForm(serial, onClosed));
        _animator?.SetTrigger(HideTrigger);
    }

    /// <summary>Closes after <paramref name="seconds"/>: real time with <paramref name="ignoreTime"/>, game time otherwise.</summary>
    public void Close(float seconds, bool ignoreFade, bool ignoreTime)
    {
        if (closeBtn is not null)
        {
            closeBtn.Interactable = false;
        }

        StartCoroutine(CloseLater(seconds, ignoreFade, ignoreTime));
    }

    /// <summary>Closes after <paramref name="seconds"/> of real time; leaves the close button as it is.</summary>
    public void CloseUnscaledTime(float seconds, bool ignoreFade) => StartCoroutine(CloseLater(seconds, ignoreFade, true));

    private IEnumerator CloseLater(float seconds, bool ignoreFade, bool ignoreTime)
    {
        yield return ignoreTime ? new WaitForSecondsRealtime(seconds) : new WaitForSeconds(seconds);
        Close(ignoreFade, null);
    }

    private IEnumerator CloseAfterRealtime(float seconds, int serial, Action? onClosed)
    {
        yield return new WaitForSecondsRealtime(seconds);
        CloseForm(serial, onClosed);
    }

    // a late close must not shut the same instance after it was reopened for another popup request
    private void CloseForm(int serial, Action? onClosed)
    {
        if (!Available || UIForm.SerialId != serial)
        {
            return;
        }

        GameEntry.UI.CloseUIForm(UIForm);
        onClosed?.Invoke();
    }

    protected override void OnDepthChanged(int uiGroupDepth, int depthInUIGroup)
    {
        int oldDepth = Depth;
        base.OnDepthChanged(uiGroupDepth, depthInUIGroup);
        FormDepth.Resort(GameObject, m_CachedCanvas, m_CachedCanvasContainer, oldDepth, uiGroupDepth, depthInUIGroup, DepthFactor, OriginalDepth);
    }
}
