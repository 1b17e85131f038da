namespace Kestrel.Engine;

/// <summary>The engine's quality level, 0 (fastest) to 5 (the best looking, and the default).</summary>
public static class QualitySettings
{
    public const int MinLevel = 0;
    public const int MaxLevel = 5;

    private static volatile int s_Level = MaxLevel;

    public static int GetQualityLevel() => s_Level;

    /// <summary>
    /// Levels outside 0..5 are clamped. The renderer reads the level each frame, so every change is applied at once
    /// and <paramref name="applyExpensiveChanges"/> makes no difference here.
    /// </summary>
    public static void SetQualityLevel(int level, bool applyExpensiveChanges = true)
    {
        s_Level = Math.Clamp(level, MinLevel, MaxLevel);
    }

    internal static void Reset() => s_Level = MaxLevel;
}
