namespace Kestrel;

/// <summary>The rewarded-video scene ids the game reports with each show; they differ per build.</summary>
public sealed class AdSceneConfig
{
    /// <summary>The video that replays a case.</summary>
    public string LevelRetry { get; set; } = string.Empty;

    /// <summary>The video that earns a suspect one more question.</summary>
    public string AskTimeAdd { get; set; } = string.Empty;
}
