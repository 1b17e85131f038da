namespace Kestrel.Engine;

/// <summary>The current world's clock, for code that reads time the way game code usually does.</summary>
public static class Time
{
    private static Clock C => World.Require().Clock;

    public static float DeltaTime => C.DeltaTime;

    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;

    public static float TimeScale
    {
        get => C.TimeScale;
        set => C.TimeScale = value;
    }

    public static double GameTime => C.Time;

    public static double UnscaledTime => C.UnscaledTime;

    public static double RealtimeSinceStartup => C.RealtimeSinceStartup;

    public static int FrameCount => C.FrameCount;
}
