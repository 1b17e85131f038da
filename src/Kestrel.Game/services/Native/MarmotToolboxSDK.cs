namespace Kestrel.Native;

/// <summary>The toolbox as the game sees it on Android.</summary>
public sealed class MarmotToolboxSDK : MarmotToolboxSDKAndroid
{
    private MarmotToolboxSDK()
    {
    }
}
