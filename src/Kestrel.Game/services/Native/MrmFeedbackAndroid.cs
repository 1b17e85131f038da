using Kestrel.Utils;

namespace Kestrel.Native;

/// <summary>The feedback SDK on Android: initialised on first use, results through a Java listener proxy.</summary>
public class MrmFeedbackAndroid : MrmFeedbackBase
{
    public const string JavaClassName = "com.marmot.feedback.api.MarmotFeedbackManager";
    public const string ListenerInterface = "com.marmot.feedback.listener.MarmotFeedbackCallbackListener";

    private static readonly FeedbackCallbackListenerProxy feedbackCallbackListenerProxy = new();
    private static object? s_CurrentActivity;
    private static bool s_Resolved;
    private static bool isInit;

    protected MrmFeedbackAndroid()
    {
    }

    public static bool IsInit => isInit;

    private static object? CurrentActivity
    {
        get
        {
            if (!s_Resolved)
            {
                s_CurrentActivity = JavaInterop.Current.GetStatic(DesktopJavaInterop.PlayerClassName, DesktopJavaInterop.CurrentActivityField);
                s_Resolved = true;
            }

            return s_CurrentActivity;
        }
    }

    public static new void showRatingsOrFeedbackView()
    {
    }

    public static new void showRatingsView()
    {
        Init();
        KestrelLogger.Log("marmot_feedbackSDK showRatingsView.");
        JavaInterop.Current.CallStatic(JavaClassName, "showRatingsView");
    }

    public static new void sendFeedback(string content, string contact, int score)
    {
        Init();
        KestrelLogger.Log("marmot_feedbackSDK sendFeedback. content: " + content + ", contact: " + contact + ", score: " + score);
        feedbackCallbackListenerProxy.onFeedback = onFeedback;
        JavaInterop.Current.CallStatic(JavaClassName, "sendFeedback", content, contact, score);
    }

    private static void Init()
    {
        if (isInit)
        {
            return;
        }

        KestrelLogger.Log("marmot feedbackSDK init.");
        JavaInterop.Current.CallStatic(JavaClassName, "init", CurrentActivity);
        KestrelLogger.Log("marmot_feedbackSDK feedbackCallBack setFeedbackCallbackListener: ");
        JavaInterop.Current.CallStatic(JavaClassName, "setFeedbackCallbackListener", feedbackCallbackListenerProxy);
        isInit = true;
    }

    internal static void ResetForTests()
    {
        s_CurrentActivity = null;
        s_Resolved = false;
        isInit = false;
        feedbackCallbackListenerProxy.onFeedback = null;
    }

    /// <summary>Java's feedback listener: runs the callback stored at the last send.</summary>
    public sealed class FeedbackCallbackListenerProxy : JavaProxy
    {
        public MarmotFeedback? onFeedback;

        public FeedbackCallbackListenerProxy()
            : base(ListenerInterface)
        {
        }

        public void onSendFeedback(bool isSuccess, string errorMessage) => onFeedback?.Invoke(isSuccess, errorMessage);
    }
}
