using Kestrel.Engine;
using Kestrel.Framework;
using Kestrel.Utils;

namespace Kestrel;

/// <summary>
/// The build's configuration record, kept among the built-in resources as "BuildConfig" and loaded whenever a user
/// needs it. Of the publishing channels only the one this game ships on is built.
/// </summary>
public sealed class BuildConfig
{
    public const string ResourceName = "BuildConfig";

    public AndroidMarmotI18nConfig MarmotI18n { get; set; } = new();

    /// <summary>The rewarded-video scene ids, read through <c>Constant.Ad</c>.</summary>
    public AdSceneConfig AdScene { get; set; } = new();

    /// <summary>
    /// Reads the built-in record. A missing or unreadable record is logged and gives an empty one, so that every
    /// user finds its members (with no identifiers in them) instead of failing the launch.
    /// </summary>
    public static BuildConfig Load()
    {
        TextAsset? asset = BuiltinResources.Load(ResourceName);
        if (asset is null || string.IsNullOrWhiteSpace(asset.Text))
        {
            KestrelLogger.LogError($"The built-in resource '{ResourceName}' is missing; every identifier is empty.");
            return new BuildConfig();
        }

        try
        {
            return FrameworkJson.ToObject<BuildConfig>(asset.Text) ?? new BuildConfig();
        }
        catch (FrameworkException e)
        {
            KestrelLogger.LogError($"The built-in resource '{ResourceName}' cannot be read: {e.Message}");
            return new BuildConfig();
        }
    }
}
