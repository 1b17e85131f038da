namespace Kestrel.Native;

/// <summary>The toolbox on iOS: the neutral answers of the base.</summary>
public sealed class MarmotToolboxSDKIOS : MarmotToolboxSDKBase
{
    private MarmotToolboxSDKIOS()
    {
    }
}
