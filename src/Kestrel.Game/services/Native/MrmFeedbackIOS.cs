namespace Kestrel.Native;

/// <summary>The feedback SDK on iOS: the base's calls; results come through <see cref="MrmFeedbackIOSProxy"/>.</summary>
public sealed class MrmFeedbackIOS : MrmFeedbackBase
{
    private MrmFeedbackIOS()
    {
    }
}
