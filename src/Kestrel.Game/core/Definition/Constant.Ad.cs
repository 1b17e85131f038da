namespace Kestrel.Definition;

public static partial class Constant
{
    /// <summary>
    /// The rewarded-video scene ids. They are configuration of each build, so they come from the build configuration
    /// (its "AdScene" record), read once on first use.
    /// </summary>
    public static class Ad
    {
        private static readonly Lazy<AdSceneConfig> s_Scenes = new(static () => BuildConfig.Load().AdScene ?? new AdSceneConfig());

        /// <summary>The video that replays a case.</summary>
        public static string LevelRetry => s_Scenes.Value.LevelRetry;

        /// <summary>The video that earns a suspect one more question.</summary>
        public static string AskTimeAdd => s_Scenes.Value.AskTimeAdd;
    }
}
