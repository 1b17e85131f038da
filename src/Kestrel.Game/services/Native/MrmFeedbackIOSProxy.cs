using Kestrel.Engine;
using Kestrel.Utils;

namespace Kestrel.Native;

/// <summary>The one engine object the iOS feedback SDK sends its results to; it lives for the run.</summary>
public sealed class MrmFeedbackIOSProxy : Behaviour
{
    public const string ObjectName = "MrmFeedbackIOSProxy";
    public const string SuccessMessage = "success";

    public static MrmFeedbackIOSProxy? Instance { get; private set; }

    public static bool isInited { get; private set; }

    public static void InitProxy()
    {
        if (isInited)
        {
            return;
        }

        var go = new GameObject(ObjectName);
        var proxy = go.AddComponent<MrmFeedbackIOSProxy>();
        if (Instance != proxy)
        {
            KestrelLogger.LogWarning("[MrmFeedbackIOSProxy] There is already a MrmFeedbackIOSProxy in the scene; remove it from the scene.");
            return;
        }

        isInited = true;
    }

    protected override void Awake()
    {
        if (Instance is not null && Instance.IsAlive)
        {
            EngineObject.Destroy(GameObject);
            return;
        }

        // there are no scene changes here, so the object lives for the run as it is
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
            isInited = false;
        }
    }

    /// <summary>The SDK's message: "success", or the reason it failed.</summary>
    public void EmitSendFeedbackEvent(string message)
    {
        bool isSuccess = message == SuccessMessage;
        string errorMessage = isSuccess ? string.Empty : message;
        KestrelLogger.Log("[INFO][MrmFeedbackIOSProxy EmitSendFeedbackEvent] isSuccess:" + isSuccess + ", errorMessage:" + errorMessage);
        MrmFeedbackBase.onFeedback?.Invoke(isSuccess, errorMessage);
    }
}
