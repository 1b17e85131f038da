/*
 * Sends rating and feedback requests to the Java feedback class and brings the answer back through
 * a listener proxy. The public calls that reach Java run Init first, which hands over the activity
 * and registers the proxy once. Resolve separately caches the Java class and the activity, and
 * Init triggers it through the Feedback and CurrentActivity properties. sendFeedback stores the
 * current callback in the proxy before calling Java.
 */
using Kestrel.Engine;
using Kestrel.Utils;

namespace Kestrel.Native;

/// <summary>The feedback SDK on Android: initialised on first use, results through a Java listener proxy.</summary>
public class MrmFeedbackAndroid : MrmFeedbackBase
{
    public const string JavaClassName = "com.marmot.feedback.api.MarmotFeedbackManager";
    public const string ListenerInterface = "com.marmot.feedback.listener.MarmotFeedbackCallbackListener";

    /// <summary>
    /// One proxy serves all sends: Java receives it once, in Init, and later sends change only the
    /// callback inside it.
    /// </summary>
    private static readonly FeedbackCallbackListenerProxy feedbackCallbackListenerProxy = new();
    private static AndroidJavaClass? s_Feedback;
    private static AndroidJavaObject? s_CurrentActivity;
    private static bool s_Resolved;
    private static bool isInit;

    protected MrmFeedbackAndroid()
    {
    }

    public static bool IsInit => isInit;

    private static AndroidJavaObject? CurrentActivity
    {
        get
        {
            Resolve();
            return s_CurrentActivity;
        }
    }

    private static AndroidJavaClass Feedback
    {
        get
        {
            Resolve();
            return s_Feedback!;
        }
    }

    /// <summary>
    /// Does nothing, and does not initialise the SDK either.
    /// </summary>
    public static new void showRatingsOrFeedbackView()
    {
    }

    public static new void showRatingsView()
    {
        Init();
        KestrelLogger.Log("marmot_feedbackSDK showRatingsView.");
        Feedback.CallStatic("showRatingsView");
    }

    public static new void sendFeedback(string content, string contact, int score)
    {
        Init();
        KestrelLogger.Log("marmot_feedbackSDK sendFeedback. content: " + content + ", contact: " + contact + ", score: " + score);
        // Must come before the Java call, because the desktop handler invokes the listener while
        // sendFeedback is still running; set afterwards, the answer would reach the previous
        // callback or none.
        feedbackCallbackListenerProxy.onFeedback = onFeedback;
        Feedback.CallStatic("sendFeedback", content, contact, score);
    }

    private static void Init()
    {
        if (isInit)
        {
            return;
        }

        KestrelLogger.Log("marmot feedbackSDK init.");
        Feedback.CallStatic("init", CurrentActivity);
        KestrelLogger.Log("marmot_feedbackSDK feedbackCallBack setFeedbackCallbackListener: ");
        Feedback.CallStatic("setFeedbackCallbackListener", feedbackCallbackListenerProxy);
        // Set only after both calls return, so an exception in either makes the next request start
        // again from init.
        isInit = true;
    }

    private static void Resolve()
    {
        if (!s_Resolved)
        {
            s_Feedback = new AndroidJavaClass(JavaClassName);
            s_CurrentActivity = JavaPlayer.ReadCurrentActivity();
            // Marks the lookup as done even when the activity came back null, so a null activity
            // is kept and not read again.
            s_Resolved = true;
        }
    }

    /// <summary>
    /// Clears both stages, the lookup and the initialisation. The proxy object itself is kept, so
    /// only its callback is emptied.
    /// </summary>
    internal static void ResetForTests()
    {
        s_Feedback = null;
        s_CurrentActivity = null;
        s_Resolved = false;
        isInit = false;
        feedbackCallbackListenerProxy.onFeedback = null;
    }

    /// <summary>Java's feedback listener: runs the callback stored at the last send.</summary>
    public sealed class FeedbackCallbackListenerProxy : AndroidJavaProxy
    {
        public MarmotFeedback? onFeedback;

        public FeedbackCallbackListenerProxy()
            : base(ListenerInterface)
        {
        }

        /// <summary>
        /// The desktop handler invokes this by the name "onSendFeedback", so renaming it would
        /// break the link without a compile error. With no callback stored, the answer is dropped.
        /// </summary>
        public void onSendFeedback(bool isSuccess, string errorMessage) => onFeedback?.Invoke(isSuccess, errorMessage);
    }
}
