using Kestrel.Engine;

namespace Kestrel.Sdk.TradPlus;

/// <summary>The engine object through which the SDK's callbacks reach the game; without one they are dropped.</summary>
public sealed class TradPlusEventReceiver : Behaviour
{
    private static volatile TradPlusEventReceiver? s_Instance;

    public static bool Exists
    {
        get
        {
            var r = s_Instance;
            return r is not null && !r.IsDestroyed;
        }
    }

    protected override void Awake() => s_Instance = this;

    protected override void OnDestroy()
    {
        if (s_Instance == this)
        {
            s_Instance = null;
        }
    }
}
