namespace Kestrel.ChatServer.Knowledge;

/// <summary>Several texts in both languages: trigger words, synonyms or answer variants.</summary>
public sealed class LocalizedList
{
    public List<string> En { get; set; } = [];
    public List<string> Zh { get; set; } = [];

    /// <summary>The list in a language, English when the other is empty.</summary>
    public List<string> Get(ReplyLanguage language) =>
        language == ReplyLanguage.Chinese && Zh.Count > 0 ? Zh : En;
}
