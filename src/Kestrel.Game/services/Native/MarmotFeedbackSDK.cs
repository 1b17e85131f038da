namespace Kestrel.Native;

/// <summary>The feedback SDK as the game sees it on Android.</summary>
public sealed class MarmotFeedbackSDK : MrmFeedbackAndroid
{
    private MarmotFeedbackSDK()
    {
    }
}
