namespace Kestrel.Utils;

/// <summary>
/// The one place that turns short names into the resource manager's asset paths. Nothing is trimmed or
/// escaped: a short name holding "/" ("Main/MainView", "Story/story3") lands in a sub-folder as it stands.
/// </summary>
public static class AssetUtil
{
    /// <summary>Extension of code-built object and form templates.</summary>
    public const string TemplateExtension = ".template";

    /// <summary>Extension of scene files.</summary>
    public const string SceneExtension = ".scene";

    public static string GetUIFormAsset(string assetName) => $"Assets/Project/UI/UIPrefabs/{assetName}{TemplateExtension}";

    public static string GetPrefabAsset(string assetName) => $"Assets/Project/Prefabs/{assetName}{TemplateExtension}";

    public static string GetDataTableAsset(string assetName, bool fromBytes)
        => $"Assets/Project/DataTables/{assetName}.{(fromBytes ? "bytes" : "txt")}";

    public static string GetSceneAsset(string assetName) => $"Assets/Project/Scenes/{assetName}{SceneExtension}";

    public static string GetMusicAsset(string assetName) => $"Assets/Project/Audio/Music/{assetName}.mp3";

    public static string GetSoundAsset(string assetName) => $"Assets/Project/Audio/Sounds/{assetName}.wav";

    public static string GetUISoundAsset(string assetName) => $"Assets/Project/Audio/UISounds/{assetName}.wav";

    public static string GetDynamicSpriteAsset(string assetName, bool isPng)
        => $"Assets/Project/Sprites/Dynamic/{assetName}.{(isPng ? "png" : "jpg")}";

    /// <summary>The tables loaded at start-up, in load order; a fresh list on every call.</summary>
    public static List<string> GetDataTableNames() => new() { "GlobalConfig", "DramaConfig" };
}
