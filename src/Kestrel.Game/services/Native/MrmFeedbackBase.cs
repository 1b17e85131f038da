namespace Kestrel.Native;

/// <summary>The publisher's feedback SDK as every platform has it: nothing happens.</summary>
public class MrmFeedbackBase
{
    public static readonly string SDK_VERSION = "1.0.0";

    /// <summary>Hears the result of the last feedback sent.</summary>
    public static MarmotFeedback? onFeedback;

    protected MrmFeedbackBase()
    {
    }

    public static void showRatingsOrFeedbackView()
    {
    }

    public static void showRatingsView()
    {
    }

    public static void sendFeedback(string content, string contact, int score)
    {
    }
}
