/*
 * Gives AnalysisComponent one type to call for every analytics SDK. The component reads
 * IsInitialized to choose between sending an event and queueing it, and calls the virtual methods,
 * whose empty bodies let a back-end leave out what it does not support.
 */
namespace Kestrel.Analysis;

/// <summary>
/// One analytics back-end. Every operation does nothing here; a back-end overrides what its SDK supports and sets
/// <see cref="IsInitialized"/> once it can send.
/// </summary>
public abstract class BaseAnalysisManager
{
    public const string TAG = "KestrelAnalysis";

    /// <summary>
    /// Null means no filtering. Nothing here applies it, so a back-end that sets it has to call it
    /// in its own OnEvent.
    /// </summary>
    protected IAnalysisEventFilter? eventFilter;

    private bool isInitialized;

    /// <summary>
    /// Stays at this value until a back-end assigns another.
    /// </summary>
    public string CurrencyCode { get; protected set; } = "USD";

    public bool IsInitialized
    {
        get => isInitialized;
        protected set => isInitialized = value;
    }

    public IAnalysisEventFilter? EventFilter => eventFilter;

    public virtual string SDKName => string.Empty;

    public virtual void OnEvent(string eventId, Dictionary<string, string>? param)
    {
    }

    public virtual void OnParamRealTypeEvent(string eventId, Dictionary<string, object>? param)
    {
    }

    public virtual void OnAdRevenueEvent(Dictionary<string, object> param)
    {
    }

    public virtual void StartLevel(int level)
    {
    }

    public virtual void FailedLevel(int level)
    {
    }

    public virtual void FinishLevel(int level)
    {
    }

    public virtual void ShowAdScene(string sceneId)
    {
    }

    public virtual void ClickShowRewardAdBtn(string sceneId)
    {
    }

    public virtual void OnPauseChanged(bool pauseStatus)
    {
    }

    public virtual void SendCustomInstallEvent()
    {
    }

    public virtual void OnResourceEvent(ResourceFlowType flowType, string currency, float amount, string itemType, string itemId)
    {
    }
}
