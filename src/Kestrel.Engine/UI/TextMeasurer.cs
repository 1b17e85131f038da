namespace Kestrel.Engine.UI;

/// <summary>
/// The measurer all texts use. The desktop host puts the real font's measurer here; until then (and in headless
/// runs) the <see cref="ApproximateTextMeasurer"/> keeps layout deterministic.
/// </summary>
public static class TextMeasurer
{
    private static ITextMeasurer s_current = ApproximateTextMeasurer.Instance;
    private static int s_version;

    public static ITextMeasurer Current
    {
        get => s_current;
        set
        {
            s_current = value ?? ApproximateTextMeasurer.Instance;
            s_version++;
        }
    }

    /// <summary>Moves on whenever the measurer is replaced, so cached sizes can tell they are stale.</summary>
    public static int Version => s_version;
}
