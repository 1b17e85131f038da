namespace Kestrel.ChatServer.Knowledge;

/// <summary>One text in both languages.</summary>
public sealed class LocalizedText
{
    public string En { get; set; } = string.Empty;
    public string Zh { get; set; } = string.Empty;

    /// <summary>The text in a language, English when the other is missing.</summary>
    public string Get(ReplyLanguage language) =>
        language == ReplyLanguage.Chinese && Zh.Length > 0 ? Zh : En;
}
