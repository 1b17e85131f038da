namespace Kestrel.Engine.UI;

/// <summary>
/// Where Chinese (and Japanese) text may not break: no line starts with closing punctuation such as ，。！？
/// and none ends with opening punctuation such as 「（“. A character kept off a line's start takes the one before it
/// along to the next line. Both the layout measurer and the drawing's line breaker ask this, so they agree.
/// </summary>
public static class LineBreakRules
{
    /// <summary>Closing punctuation: it stays at the end of the line before.</summary>
    public static bool IsNoStart(char c) => c switch
    {
        '，' or '。' or '！' or '？' or '、' or '；' or '：' or '」' or '』' or '）' or '】' or '》' or '〉' or '〕' or '］' or '｝'
            or '”' or '’' or '…' or '‥' or '．' or '·' or '～' or '%' or '％' or '々' or 'ー' => true,
        ',' or '.' or '!' or '?' or ';' or ':' or ')' or ']' or '}' => true,
        _ => false,
    };

    /// <summary>Opening punctuation: it goes to the start of the line after, with what it opens.</summary>
    public static bool IsNoEnd(char c) => c switch
    {
        '「' or '『' or '（' or '“' or '‘' or '【' or '《' or '〈' or '〔' or '［' or '｛' or '(' or '[' or '{' => true,
        _ => false,
    };

    /// <summary>True when a line may end after <paramref name="before"/> and the next begin with <paramref name="after"/>.</summary>
    public static bool CanBreakBetween(char before, char after) => !IsNoStart(after) && !IsNoEnd(before);
}
