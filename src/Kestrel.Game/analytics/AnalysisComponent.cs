/*
 * Fans analytics calls out to the registered back-ends. Init loads the build configuration,
 * registers the back-ends, then starts the routine that drains the queue. OnEvent sends straight
 * away when all are ready and otherwise queues a copy; DispatchQueue later takes the queued events
 * through the same MultiEvent. The remaining calls, such as StartLevel or OnAdRevenueEvent, bypass
 * the queue and reach each back-end at once, ready or not, so a back-end must check its own state
 * there.
 */
using System.Collections;
using Kestrel.Engine;
using Kestrel.Framework;
using Kestrel.Utils;

namespace Kestrel.Analysis;

/// <summary>
/// Sends analytics events to every back-end of the build, in registration order. Events logged before all
/// back-ends are initialised wait in a queue that a routine drains at the end of the first frame they all are.
/// </summary>
public sealed class AnalysisComponent : FrameworkComponent
{
    public const string TAG = "KestrelAnalysis";
    public const string SceneSectionName = "Analysis";

    private readonly List<BaseAnalysisManager> analysisList = new();
    private readonly Queue<(string EventId, Dictionary<string, string> Param)> eventQueue = new();
    private bool eventEnabled = true;

    /// <summary>
    /// True only when no back-end is still waiting, so a single one that is not ready holds queued
    /// events back for all of them. An empty list also gives true, which is why OnEvent tests the
    /// count as well.
    /// </summary>
    public bool IsInitialized
    {
        get
        {
            for (int i = 0; i < analysisList.Count; i++)
            {
                if (!analysisList[i].IsInitialized)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>
    /// Checked when an event is logged: while it is off, events are dropped, not queued, and
    /// turning it on again does not bring them back.
    /// </summary>
    public bool EventEnabled
    {
        get => eventEnabled;
        set
        {
            eventEnabled = value;
            if (!value)
            {
                KestrelLogger.LogWarning(TAG, "analysis event log is disabled!");
            }
        }
    }

    public IReadOnlyList<BaseAnalysisManager> EnabledSdkList => analysisList;

    /// <summary>Events waiting for the back-ends.</summary>
    public int QueuedEventCount => eventQueue.Count;

    protected override void Awake()
    {
        base.Awake();
        var section = SceneSettings.Current.GetSection(SceneSectionName);
        if (section.HasKey("EventEnabled"))
        {
            // Writes the field and not the property, so a scene that turns events off does not log
            // the warning. Without the key the initial true stands.
            eventEnabled = section.GetBool("EventEnabled", true);
        }
    }

    public void Init()
    {
        var buildConfig = BuildConfig.Load();
        try
        {
            Init(buildConfig);
            // Started only after registration, because the routine ends for good once it finds all
            // back-ends ready and the queue empty.
            StartCoroutine(DispatchQueue());
        }
        catch (Exception e)
        {
            KestrelLogger.LogError(TAG, "analysis sdk init failed: " + e.Message);
        }
    }

    /// <summary>
    /// Each back-end has its own try block, so one that throws in its constructor is logged, is not
    /// added to the list and does not keep the next from being registered.
    /// </summary>
    public void Init(BuildConfig buildConfig)
    {
        try
        {
            AddAnalysisManager(new FirebaseAnalysisManager(buildConfig));
        }
        catch (Exception e)
        {
            KestrelLogger.LogError(TAG, "firebase analysis sdk init failed: " + e.Message);
        }

        try
        {
            // A missing configuration arrives as null; the constructor logs that and returns
            // without throwing, so the manager is still added, though not ready.
            AddAnalysisManager(new SingularAnalysisManager(buildConfig?.MarmotI18n?.SingularConfig));
        }
        catch (Exception e)
        {
            KestrelLogger.LogError(TAG, "singular analysis sdk init failed: " + e.Message);
        }
    }

    public void AddAnalysisManager(BaseAnalysisManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        analysisList.Add(manager);
    }

    public void OnEvent(string eventId, Dictionary<string, string>? param)
    {
        param ??= new Dictionary<string, string>();
        if (!eventEnabled)
        {
            return;
        }

        if (analysisList.Count > 0 && IsInitialized)
        {
            MultiEvent(eventId, param);
            return;
        }

        // the caller's pooled map is cleared as soon as this returns
        eventQueue.Enqueue((eventId, new Dictionary<string, string>(param)));
    }

    public void OnParamRealTypeEvent(string eventId, Dictionary<string, object>? param)
    {
        param ??= new Dictionary<string, object>();
        if (!eventEnabled)
        {
            return;
        }

        for (int i = 0; i < analysisList.Count; i++)
        {
            analysisList[i].OnParamRealTypeEvent(eventId, param);
        }
    }

    public void OnAdRevenueEvent(Dictionary<string, object>? param)
    {
        // A null map is dropped because the back-ends take a non-null one here; the other event
        // methods replace null with an empty map.
        if (param is null || !eventEnabled)
        {
            return;
        }

        for (int i = 0; i < analysisList.Count; i++)
        {
            analysisList[i].OnAdRevenueEvent(param);
        }
    }

    public void StartLevel(int level)
    {
        if (!eventEnabled)
        {
            return;
        }

        for (int i = 0; i < analysisList.Count; i++)
        {
            analysisList[i].StartLevel(level);
        }
    }

    public void FailedLevel(int level)
    {
        if (!eventEnabled)
        {
            return;
        }

        for (int i = 0; i < analysisList.Count; i++)
        {
            analysisList[i].FailedLevel(level);
        }
    }

    public void FinishLevel(int level)
    {
        if (!eventEnabled)
        {
            return;
        }

        for (int i = 0; i < analysisList.Count; i++)
        {
            analysisList[i].FinishLevel(level);
        }
    }

    public void ShowAdScene(string sceneId)
    {
        if (!eventEnabled)
        {
            return;
        }

        for (int i = 0; i < analysisList.Count; i++)
        {
            analysisList[i].ShowAdScene(sceneId);
        }
    }

    public void ClickShowRewardAdBtn(string sceneId)
    {
        if (!eventEnabled)
        {
            return;
        }

        for (int i = 0; i < analysisList.Count; i++)
        {
            analysisList[i].ClickShowRewardAdBtn(sceneId);
        }
    }

    public void OnResourceEvent(ResourceFlowType flowType, string currency, float amount, string itemType, string itemId)
    {
        if (!eventEnabled)
        {
            return;
        }

        for (int i = 0; i < analysisList.Count; i++)
        {
            analysisList[i].OnResourceEvent(flowType, currency, amount, itemType, itemId);
        }
    }

    public void SendCustomInstallEvent()
    {
        if (!eventEnabled)
        {
            return;
        }

        for (int i = 0; i < analysisList.Count; i++)
        {
            analysisList[i].SendCustomInstallEvent();
        }
    }

    /// <summary>The host tells the component when the application goes to the background and comes back.</summary>
    public void OnApplicationPause(bool pauseStatus)
    {
        // Not subject to EventEnabled: back-ends hear of pauses even while events are off.
        for (int i = 0; i < analysisList.Count; i++)
        {
            analysisList[i].OnPauseChanged(pauseStatus);
        }
    }

    private IEnumerator DispatchQueue()
    {
        while (true)
        {
            // Leaves only when both hold. With the back-ends ready and three events queued, this
            // pass sends all three below, waits for the end of the frame and leaves on the next
            // pass.
            if (IsInitialized && eventQueue.Count == 0)
            {
                yield break;
            }

            while (IsInitialized && eventQueue.Count > 0)
            {
                var (eventId, param) = eventQueue.Dequeue();
                MultiEvent(eventId, param);
            }

            yield return WaitForEndOfFrame.Instance;
        }
    }

    /// <summary>
    /// Each back-end is called in its own try block, so one that throws is logged under its type
    /// name and the rest still get the event. All receive the same map instance, so a back-end must
    /// not change it.
    /// </summary>
    private void MultiEvent(string eventId, Dictionary<string, string> param)
    {
        for (int i = 0; i < analysisList.Count; i++)
        {
            var manager = analysisList[i];
            try
            {
                manager.OnEvent(eventId, param);
            }
            catch (Exception e)
            {
                KestrelLogger.LogError(manager.GetType().Name, e.Message);
            }
        }
    }
}
