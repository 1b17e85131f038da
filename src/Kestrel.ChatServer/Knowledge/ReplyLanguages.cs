namespace Kestrel.ChatServer.Knowledge;

public static class ReplyLanguages
{
    /// <summary>The game sends its localization language name; anything not Chinese is answered in English.</summary>
    public static ReplyLanguage Parse(string? name) =>
        name is not null && (name.StartsWith("Chinese", StringComparison.OrdinalIgnoreCase)
                             || name.StartsWith("zh", StringComparison.OrdinalIgnoreCase))
            ? ReplyLanguage.Chinese
            : ReplyLanguage.English;
}
